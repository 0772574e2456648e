using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Level;

/// <summary>
/// A small route built inside a loaded level, next to the level's own bus: per stop a shelter
/// holding a stop volume (tag "BusStop"), its waiting figures and their walk-off points; a pool
/// of alighting figures; and a route manager of its own that writes into the HUD's stop timer.
/// Any route manager the level brings is switched off first, so this one is the registered one.
/// Frames are set to one physics step (0.02 s) each, so seconds of driving are exact step counts.
/// </summary>
internal sealed class BusStopRoute
{
    public const float Step = 0.02f;

    public readonly GameSession Game;
    public readonly BusStopManagement Stops;
    public readonly BoxCollider[] Volumes;
    public readonly GameObject[] Shelters;
    public readonly GameObject[][] Waiting;
    public readonly Transform[][] OutPoints;
    public readonly GameObject[] Pool;
    public readonly Transform PoolParent;
    public readonly Text Timer;

    public PlayerManager Player => Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
    public GameManager_Bus Level => Registration.Live(GameManager_Bus.staticscript_gameMgr)!;

    /// <param name="limits">time limit per stop</param>
    /// <param name="waiting">waiting figures per stop</param>
    /// <param name="stopsNumber">stops with a timer (default: all)</param>
    /// <param name="local">walk targets taken as local coordinates; the pool then sits under a moved, turned parent</param>
    public BusStopRoute(GameSession game, float[] limits, int[] waiting, int? stopsNumber = null, bool local = false)
    {
        Game = game;
        game.Host.FrameTime = Step;
        foreach (var other in GameObject.FindObjectsOfType<BusStopManagement>(includeInactive: true)) other.enabled = false;
        Assert.Null(Registration.Live(BusStopManagement.staticscript_stopManagement));

        var bus = Level.mg_busInGame!.transform.position;
        var root = new GameObject("TestRoute");
        root.transform.position = bus + new Vector3(-30f, 0f, 0f);

        int n = waiting.Length;
        Volumes = new BoxCollider[n];
        Shelters = new GameObject[n];
        Waiting = new GameObject[n][];
        OutPoints = new Transform[n][];
        var records = new BusStopCharacter[n];
        for (int i = 0; i < n; i++)
        {
            var shelter = new GameObject($"Shelter{i}");
            shelter.transform.SetParent(root.transform, false);
            shelter.transform.localPosition = new Vector3(0f, 0f, 40f * i);
            shelter.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (i + 1));
            Shelters[i] = shelter;

            var volume = new GameObject("BusStop") { tag = CollisionTriggerDetection.BusStopTag };
            volume.transform.SetParent(shelter.transform, false);
            var box = volume.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(6f, 3f, 14f);
            volume.AddComponent<CollisionTriggerDetection>();
            Volumes[i] = box;

            Waiting[i] = new GameObject[waiting[i]];
            OutPoints[i] = new Transform[waiting[i]];
            for (int k = 0; k < waiting[i]; k++)
            {
                Waiting[i][k] = PassengerFactory.CreateFigure(shelter.transform, new Vector3(4f + k, 0f, -2f), Quaternion.Identity, 100 * i + k);
                var outPoint = new GameObject($"Out{i}_{k}");
                outPoint.transform.SetParent(shelter.transform, false);
                outPoint.transform.localPosition = new Vector3(5f, 0f, 3f + 1.5f * k);
                OutPoints[i][k] = outPoint.transform;
            }
            records[i] = new BusStopCharacter { _characterArray = Waiting[i], mt_OutPoint = OutPoints[i] };
        }

        var poolParent = new GameObject("Pool");
        poolParent.transform.SetParent(root.transform, false);
        if (local)
        {
            poolParent.transform.localPosition = new Vector3(7f, 0f, -11f);
            poolParent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }
        PoolParent = poolParent.transform;
        int poolSize = waiting.Length == 0 ? 0 : waiting.Max();
        Pool = new GameObject[poolSize];
        for (int k = 0; k < poolSize; k++)
        {
            Pool[k] = PassengerFactory.CreateFigure(PoolParent, new Vector3(0f, -10f, k), Quaternion.Identity, 900 + k);
            Pool[k].SetActive(false); // waits out of sight until a stop
        }

        Timer = game.Find("StopTimer").GetComponent<Text>()!;

        // Scene data first, then the manager comes alive, as when a level is built.
        var host = new GameObject("TestStops");
        host.SetActive(false);
        Stops = host.AddComponent<BusStopManagement>();
        Stops.mi_stopsNumber = stopsNumber ?? limits.Length;
        Stops.mbox_Stops = Volumes;
        Stops.mf_timerForStop = (float[])limits.Clone();
        Stops.mb_islocal = local;
        Stops.mg_CharOutArray = Pool;
        Stops.mtext_time = Timer;
        Stops._StopChars = records;
        // Not driving yet: the timers start counting with the first Drive.
        StaticVariables.enum_gameState = eGameState.BusStop;
        host.SetActive(true);
        game.Host.Step();
        Assert.Same(Stops, Registration.Live(BusStopManagement.staticscript_stopManagement));

        // The door closing button is scene data of the HUD; make sure there is one to watch.
        Player.mg_doorClose ??= new GameObject("DoorCloseProbe");
        Player.mg_doorClose.SetActive(false);
    }

    /// <summary>Drives (level state GamePlay) for a whole number of physics steps.</summary>
    public void Drive(float seconds)
    {
        StaticVariables.enum_gameState = eGameState.GamePlay;
        Game.Host.Step((int)MathF.Round(seconds / Step));
    }

    /// <summary>Runs frames in the current level state.</summary>
    public void Wait(float seconds) => Game.Host.Step((int)MathF.Round(seconds / Step));
}
