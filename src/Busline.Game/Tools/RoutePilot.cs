using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Storage;
using Busline.Engine.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tools;

/// <summary>What a piloted level ended with.</summary>
public sealed record PilotResult(bool Completed, string Reason, int LevelMoney, int LevelExperience, float Total,
    int SavedMoney, int SavedExperience, int Unlocked, float Seconds);

/// <summary>
/// Drives a level's route like a careful player, for tests and tools: acknowledges the tutorial,
/// steers down the lane, keeps under the limit, slows into each stop and stops in it, and works
/// the door buttons through the same clicks a player makes.
/// </summary>
public sealed class RoutePilot
{
    private readonly HeadlessHost _host;

    public RoutePilot(HeadlessHost host) { _host = host; }

    /// <summary>Cruising speed, km/h: under every limit the levels use.</summary>
    public float CruiseKmh = 27f;

    public PilotResult Run(int maxFrames = 60 * 60 * 6)
    {
        int start = _host.FramesRun;
        while (_host.FramesRun - start < maxFrames)
        {
            var state = StaticVariables.enum_gameState;
            if (state is eGameState.LevelComplete or eGameState.LevelFail) break;
            var mgr = Registration.Live(GameManager_Bus.staticscript_gameMgr);
            if (mgr == null) { _host.Step(); continue; }
            if (mgr.mg_LifeObj != null && mgr.mg_LifeObj.activeInHierarchy) return Result(false, "out of fuel or time", start);
            if (ClickIfShown(TutorialOk())) continue;
            // At a gas station: a full tank, then drive on.
            if (mgr.mg_FuelBuy != null && mgr.mg_FuelBuy.activeInHierarchy && ClickIfShown(mgr.mg_FuelBuy.transform.Find("FuelPack2")?.gameObject)) continue;
            var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
            if (state == eGameState.BusStop && player != null)
            {
                Hold(mgr);
                if (ClickIfShown(player.mg_doorOpen) || ClickIfShown(player.mg_doorClose)) continue;
                _host.Step();
                continue;
            }
            Drive(mgr);
            _host.Step();
        }
        var end = StaticVariables.enum_gameState;
        if (end == eGameState.LevelComplete)
        {
            _host.RunSeconds(4.5f); // let the count-ups finish
            return Result(true, "", start);
        }
        return Result(false, end == eGameState.LevelFail ? "level failed" : "ran out of frames", start);
    }

    private PilotResult Result(bool done, string reason, int startFrame)
    {
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        string unlockKey = StaticVariables.sv_sthemeSelected == SceneNames.Theme2 ? StaticVariables.sv_iprefsUnlockedLevels_theme2 : StaticVariables.sv_iprefsUnlockedLevels_theme1;
        return new PilotResult(done, reason,
            player?.MoneyExperienceCall.MoneyEarned ?? 0, player?.MoneyExperienceCall.ExperienceEarned ?? 0, player?.mf_totalScore ?? 0f,
            PreferenceStore.GetInt(StaticVariables.sv_iprefMoney), PreferenceStore.GetInt(StaticVariables.sv_iprefExperience),
            PreferenceStore.GetInt(unlockKey), (_host.FramesRun - startFrame) * _host.FrameTime);
    }

    private static GameObject? TutorialOk()
    {
        var tut = GameObject.FindObjectOfType<TutorialHandler>();
        return tut?.mg_tutorialPage != null && tut.mg_tutorialPage.activeInHierarchy ? tut.mg_btnOk : null;
    }

    private bool ClickIfShown(GameObject? button)
    {
        if (button == null || !button.activeInHierarchy) return false;
        return _host.Click(button);
    }

    private static void Hold(GameManager_Bus mgr)
    {
        var car = mgr.mscript_carController;
        if (car == null) return;
        car.playerControlled = false;
        car.throttleInput = 0f; car.brakeInput = 0f; car.steerInput = 0f;
    }

    private void Drive(GameManager_Bus mgr)
    {
        var car = mgr.mscript_carController;
        var route = Registration.Live(BusStopManagement.staticscript_stopManagement);
        if (car == null || route == null) return;
        car.playerControlled = false;
        var bus = car.transform;
        var pos = bus.position;
        float limitKmh = Registration.Live(PlayerManager.staticscript_PlayerMgr)?.mf_speedLimit ?? CruiseKmh;
        float target = MathF.Min(CruiseKmh, limitKmh - 3f);

        // Aim for the next stop's bay; beyond the last one, hold the lane.
        Vector3 goal;
        float toStop = float.PositiveInfinity;
        if (route.mi_nextStop < route.mbox_Stops.Length && route.mbox_Stops[route.mi_nextStop] is { } stop)
        {
            goal = stop.transform.position;
            toStop = Vector3.Dot(goal - pos, bus.forward);
            // Come to rest with the bus's middle at the bay's middle: v = sqrt(2 a d).
            float d = MathF.Max(0f, toStop);
            target = MathF.Min(target, MathF.Sqrt(2f * 1.6f * d) * 3.6f);
        }
        else goal = pos + bus.forward * 30f;

        // Steer to the lane line through the goal, looking 12 m ahead.
        var lanePoint = new Vector3(goal.X, pos.Y, pos.Z + 12f);
        var toLane = lanePoint - pos;
        float side = Vector3.Dot(Vector3.Normalize(toLane), bus.right);
        car.steerInput = Mathf.Clamp(side * 2.5f, -1f, 1f);

        float v = car.forwardSpeed * 3.6f;
        if (toStop < 1.5f && toStop > -6f)
        {
            car.throttleInput = 0f;
            car.brakeInput = v > 3.2f ? 1f : 0f; // braking at a crawl would back the bus up
        }
        else if (v < target - 1f) { car.throttleInput = 1f; car.brakeInput = 0f; }
        else if (v > target + 2f) { car.throttleInput = 0f; car.brakeInput = v > 3.2f ? 0.6f : 0f; }
        else { car.throttleInput = 0.35f; car.brakeInput = 0f; }
    }
}
