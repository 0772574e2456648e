/*
 * Covers state that outlives a single object or scene: singletons, objects kept across scene
 * loads, the progress record and the static variables. Because this state is shared by the
 * process, the tests either open a GameSession or put the state into a known condition before
 * checking it.
 */
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Core;

public class SharedStateTests
{
    /// <summary>
    /// A bare subclass, enough to drive the base class; its type name is also the name expected on
    /// the object that Instance creates.
    /// </summary>
    public class Service : Singleton<Service> { }

    [Fact]
    public void Singleton_FindsALiveInstance_OrCreatesOne_AndASecondInstanceDestroysItsObject()
    {
        using var g = new GameSession(start: false);
        var created = Service.Instance;
        Assert.Equal("Service", created.gameObject.name);
        Assert.Same(created, Service.Instance);

        var second = new GameObject("Second");
        second.AddComponent<Service>();
        Assert.True(second.IsDestroyed);
        Assert.Same(created, Service.Instance);

        // Once the first instance is destroyed the lookup must not hand it out again. The placed
        // component exists before Instance is read, so it is found and no further one is created.
        GameObject.Destroy(created.gameObject);
        var placed = new GameObject("Placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);
    }

    [Fact]
    public void DontDestroy_KeepsItsObjectAcrossSceneLoads()
    {
        using var g = new GameSession(start: false);
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        g.Host.Step();
        // Both objects are made after the menu is running, so they differ only in the component,
        // and the load with its following step decides their fate.
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<DontDestroy>();
        var plain = new GameObject("Plain");
        SceneManager.LoadScene(SceneNames.Loading);
        g.Host.Step();
        Assert.False(keeper.IsDestroyed);
        Assert.True(plain.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }

    [Fact]
    public void ProgressRecord_StoresAsTheAgreedJson_AndRejectsOtherText()
    {
        // Non-zero values go in first so that the zeros in the JSON prove that Init resets the
        // record. Unreadable text and a null array both come back as null, not as an exception.
        PlayerProgress.gameData.ImportantValues = new[] { 4, 5, 6 };
        PlayerProgress.Init();
        Assert.Equal("{\"ImportantValues\":[0,0,0]}", PlayerProgress.ToJson(PlayerProgress.gameData));
        Assert.Equal(new[] { 1, 2, 3 }, PlayerProgress.FromJson("{\"ImportantValues\":[1,2,3]}")!.ImportantValues);
        Assert.Null(PlayerProgress.FromJson("not json"));
        Assert.Null(PlayerProgress.FromJson("{\"ImportantValues\":null}"));
    }

    [Fact]
    public void SharedState_StartsAsAFreshProcessHasIt()
    {
        // Dirties one variable so the reset has something to undo; the tuple then pins the
        // starting values of the others as well.
        StaticVariables.enum_gameState = eGameState.LevelComplete;
        StaticVariables.ResetToStart();
        Assert.Equal((eGameState.None, eMenuState.None, -1, 0, "theme", "load", true),
            (StaticVariables.enum_gameState, StaticVariables.enum_menuState, StaticVariables.sv_ilevelSelected,
             StaticVariables.sv_ibusSelected, StaticVariables.sv_sthemeSelected, StaticVariables.sv_sSceneToLoad, StaticVariables.sv_bsound));
    }
}
