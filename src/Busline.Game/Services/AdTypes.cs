/*
 * Enums shared by the advert and dialog code: AdsManager switches on VideoType to choose a
 * network, RewardType to pay and AlertType to answer.
 */
namespace Busline.Game;

public enum RewardType { None = 0, Coins = 1, Unlock = 2, WatchToResume = 3 }
public enum ReachedPage { None = 0, Menu = 1, InGame = 2, LevelComplete = 3, LevelFail = 4, Others = 5 }
public enum VideoType { None = 0, Nimbra = 1, Admob = 2, Vungle = 3 }
public enum AlertType { None = 0, Quit = 1, Rate = 2, Share = 3 }
public enum SignInEvent { None = 0, LeaderBoard = 1, Achievement = 2 }
public enum HintType { TrafficSignal = 0, Fuel = 1, None = 2 }
