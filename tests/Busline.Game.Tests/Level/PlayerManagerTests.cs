/*
 * Checks the driver state, PlayerManager, in a running level: money, experience, happiness, speed,
 * fuel, fares, bus stops, the HUD that shows them and the score at the end. A test calls Enter for
 * a session already in play, acts on the manager, and lets the host run for steps or seconds
 * before it reads the HUD. Where the speed matters, Probe swaps the bus's body for one with a
 * fixed velocity. Timing counts: a speed check 2 s after the start, and then every 10 s, changes
 * experience and can change happiness, so tests either finish before it or wait until it has
 * passed.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Level;

/// <summary>The driver state on the real level scene, with the tutorial already done so the level starts in play.</summary>
public class PlayerManagerTests
{
    /// <summary>
    /// Other test classes use this too. The caller owns the returned session and must dispose it;
    /// the two managers belong to the level running in that session.
    /// </summary>
    internal static (GameSession g, GameManager_Bus mgr, PlayerManager p) Enter(string theme = "Theme1", int level = 1)
    {
        var g = new GameSession(SceneNames.Menu);
        // Must be set before the level is entered, or the level would not start in GamePlay as
        // asserted below.
        PreferenceStore.SetInt("tutorial", 1);
        var mgr = g.EnterLevel(theme, level, 1);
        var p = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        Assert.NotNull(p);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        return (g, mgr, p!);
    }

    /// <summary>
    /// Puts a body outside the physics world under the driver state, so its speed is exactly the
    /// one asked for (the real bus's speed wobbles on its springs).
    /// </summary>
    internal static Rigidbody Probe(PlayerManager p, float kmh)
    {
        var go = new GameObject("SpeedProbe");
        // Switched off before the Rigidbody is added, so the body does not enter the physics world
        // and nothing but the test changes its velocity.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(0f, 0f, ExactVelocity(kmh));
        // The manager takes its speed from this field. The real bus stays in the scene, but its
        // motion no longer counts for the speed.
        p.mrb_busPhysics = rb;
        return rb;
    }

    /// <summary>
    /// A velocity whose length × 3.6 is exactly <paramref name="kmh"/> in float arithmetic, where
    /// one exists (not for 15 or 30, say); otherwise the nearest.
    /// </summary>
    private static float ExactVelocity(float kmh)
    {
        // Neighbouring bit patterns of positive floats are neighbouring values, so adding 1 to the
        // integer gives the next larger float.
        int bits = BitConverter.SingleToInt32Bits(kmh / 3.6f);
        for (int i = 0; i < 64; i++)
        {
            // Searches outwards from the quotient: i = 0, 1, 2, 3, 4 gives offsets 0, -1, +1, -2,
            // +2, and so on to -32. A speed of 0 matches at offset 0, before a negative offset
            // could make a senseless bit pattern.
            float c = BitConverter.Int32BitsToSingle(bits + (i % 2 == 0 ? i / 2 : -(i / 2 + 1)));
            // Repeats the calculation through the vector's length, because its square and root may
            // round too; comparing c * 3.6f alone could accept a wrong candidate.
            if (new Vector3(0f, 0f, c).Length() * 3.6f == kmh) return c;
        }
        return kmh / 3.6f;
    }

    private static float ScaleOf(Component c) => c.transform.localScale.X;

    [Theory]
    [InlineData("Theme1", 1, 30, null)]
    [InlineData("Theme1", 3, 30, 0.0001f)]
    [InlineData("Theme2", 3, 70, null)]
    public void LevelStart_ThreeOnBoard_900Money_ThemeLimitShownForTwoSeconds(string theme, int level, int limit, float? mileage)
    {
        var (g, mgr, p) = Enter(theme, level);
        using var _ = g;
        Assert.Equal(3, p.mi_passengers);
        Assert.Equal("3", p.mText_psgrNo!.text);
        // Three passengers at 300 each: the starting fare is already in the level's money.
        Assert.Equal(900, p.MoneyExperienceCall.MoneyEarned);
        Assert.Equal(0, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal("900", p.mText_money!.text);
        Assert.Equal("0", p.mText_exp!.text);
        Assert.Equal(100f, p.mf_emotions);
        if (mileage != null) Assert.Equal(mileage.Value, p.mf_mileage); // the other levels take theirs from the level data
        Assert.Same(mgr.mg_busInGame, p.mg_busClone);
        Assert.Same(mgr.mg_busInGame!.GetComponent<Rigidbody>(), p.mrb_busPhysics);

        Assert.Equal(limit, p.mf_speedLimit);
        Assert.Equal(limit.ToString(), p.mText_speedLimit!.text);
        Assert.True(p.mImg_speedlimit!.gameObject.activeInHierarchy);
        Assert.False(p.mg_doorOpen!.activeSelf);
        Assert.False(p.mg_doorClose!.activeSelf);

        // The driving camera draws; the stop camera waits on the bus, switched off.
        Assert.Same(Camera.main, p.cam_mainCam);
        Assert.NotNull(p.cam_stopCam);
        Assert.True(p.cam_stopCam!.transform.IsChildOf(mgr.mg_busInGame.transform));
        Assert.False(p.cam_stopCam.gameObject.activeSelf);

        // Drive is selected: its button has the pressed look, Reverse the released one.
        Assert.Same(p.msprite_DriveDown, p.mImg_btnDrive!.sprite);
        Assert.Same(p.msprite_ReverseUp, p.mImg_btnReverse!.sprite);
        Assert.NotSame(p.msprite_DriveDown, p.msprite_DriveUp);

        g.Host.RunSeconds(2.1f);
        Assert.False(p.mImg_speedlimit.gameObject.activeInHierarchy);
        // The first speed check, at 2 s, finds the bus standing: a reward.
        Assert.Equal(50, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal("50", p.mText_exp.text);
    }

    [Fact]
    public void SpeedLimitSetter_EachSignHidesTwoSecondsAfterItWasShown()
    {
        var (g, _, p) = Enter();
        using var __ = g;
        // The start-up sign's timer is due at 2 s, so the new sign shown at 1.5 s is hidden after
        // half a second, and its own timer runs out at 3.5 s. The clock then stands at 3.6 s with
        // no timer left, and the third sign gets its full two seconds: still there at 5.5 s, gone
        // at 5.7 s.
        g.Host.RunSeconds(1.5f);
        p.SpeedLimitSetter(40);
        Assert.Equal(40f, p.mf_speedLimit);
        Assert.Equal("40", p.mText_speedLimit!.text);
        g.Host.RunSeconds(0.7f); // the start-up sign's timer ends: it hides the new sign too
        Assert.False(p.mImg_speedlimit!.gameObject.activeInHierarchy);
        g.Host.RunSeconds(1.4f); // the second timer has run out as well
        p.SpeedLimitSetter(50);
        g.Host.RunSeconds(1.9f);
        Assert.True(p.mImg_speedlimit.gameObject.activeInHierarchy);
        g.Host.RunSeconds(0.2f);
        Assert.False(p.mImg_speedlimit.gameObject.activeInHierarchy);
    }

    [Theory]
    // operation, money, experience, happiness after, face (0 angry, 1 unsatisfied, 2 happy), experience pop-up, money pop-up
    [InlineData(nameof(PlayerManager.CollisionOccur), -50, -50, 50f, 1, "-50 Experience CRASH", "-50")]
    [InlineData(nameof(PlayerManager.TrafficSignalBroken), -200, -250, 25f, 0, "-250 Experience TRAFFIC LAW BROKEN", "-200")]
    [InlineData(nameof(PlayerManager.HarshBrakeApplied), 0, -50, 50f, 1, "-50 Experience HARSH BRAKE", null)]
    public void Penalties_TakeMoneyExperienceAndHappiness_AndPopTheirTextsInAndOut(string operation, int money, int exp, float happiness, int face, string expPop, string? moneyPop)
    {
        var (g, _, p) = Enter();
        using var __ = g;
        int before = p.PenaltiesTaken;
        // Called by name because attribute rows can hold only constants, not delegates; nameof in
        // the rows makes a renamed method a compile error.
        typeof(PlayerManager).GetMethod(operation)!.Invoke(p, null);

        Assert.Equal(before + 1, p.PenaltiesTaken);
        Assert.Equal(900 + money, p.MoneyExperienceCall.MoneyEarned);
        Assert.Equal(exp, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal(happiness, p.mf_emotions);
        var faces = new[] { p.msprite_angry, p.msprite_unsatisfied, p.msprite_happy };
        // The HUD face follows the happiness that is left, not the size of the penalty: 50 is
        // still unsatisfied, 25 is angry.
        Assert.Same(faces[face], p.mImg_psgEmotion!.sprite);
        Assert.Equal(expPop, p.mText_popTexts!.text);
        g.Host.RunSeconds(0.03f); // the HUD shows the record on its next physics step
        Assert.Equal(Math.Max(0, 900 + money).ToString(), p.mText_money!.text);
        Assert.Equal("0", p.mText_exp!.text); // below zero shows as 0

        var expText = p.mText_popTexts;
        var moneyText = p.mText_moneyPop!;
        if (moneyPop == null)
        {
            Assert.Equal("", moneyText.text);
        }
        else
        {
            Assert.Equal(moneyPop, moneyText.text);
            Assert.Equal(PlayerManager.PopRed, moneyText.color);
        }

        // In over 1 s; then the experience line leaves over 1 s and the money line 0.5 s later.
        g.Host.RunSeconds(0.95f);
        Assert.InRange(ScaleOf(expText), 0.99f, 1f);
        Assert.InRange(expText.transform.localScale.Y, 0.99f, 1f);
        // A penalty without money leaves the money text empty and at scale 0, so it must not pop
        // in at all.
        Assert.InRange(ScaleOf(moneyText), moneyPop == null ? 0f : 0.99f, moneyPop == null ? 0f : 1f);
        // Now 1.33 s after the penalty: the experience line has been shrinking for a third of a
        // second, while the money line waits until 1.5 s.
        g.Host.RunSeconds(0.35f);
        Assert.InRange(ScaleOf(expText), 0.01f, 0.5f);
        Assert.Equal(moneyPop == null ? 0f : 1f, ScaleOf(moneyText), 3); // waiting out its half second
        g.Host.RunSeconds(0.75f);
        Assert.Equal(0f, ScaleOf(expText), 3);
        // This brings the clock to 2.58 s, just past 2.5 s, when the money line has finished
        // leaving.
        g.Host.RunSeconds(0.5f);
        Assert.Equal(0f, ScaleOf(moneyText), 3);
    }

    [Fact]
    public void SpeedCheck_EveryTenSeconds_PunishesSpeeding_AndRewardsKeepingToTheLimit()
    {
        var (g, _, p) = Enter();
        using var __ = g;
        var rb = Probe(p, 45f); // limit 30
        // Runs until the check has made its mark, because its exact frame does not matter; 150
        // steps is the most it may take.
        Assert.True(g.Host.RunUntil(() => p.MoneyExperienceCall.ExperienceEarned != 0, 150), "the first check comes 2 s after the start");
        Assert.Equal(-50, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal(850, p.MoneyExperienceCall.MoneyEarned);
        Assert.Equal(90f, p.mf_emotions);
        Assert.Equal("-50 Experience Overspeeding", p.mText_popTexts!.text);
        Assert.Equal("-50", p.mText_moneyPop!.text);
        Assert.Equal(PlayerManager.PopRed, p.mText_moneyPop.color);

        rb.velocity = Vector3.Zero;
        // 9.8 s after the first check nothing more may have happened; the 0.4 s that follow cross
        // the ten-second mark.
        g.Host.RunSeconds(9.8f);
        Assert.Equal(-50, p.MoneyExperienceCall.ExperienceEarned);
        g.Host.RunSeconds(0.4f);
        // The reward of 50 cancels the earlier -50. The 50 of money lost to speeding does not come
        // back, but happiness regains its 10.
        Assert.Equal(0, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal(850, p.MoneyExperienceCall.MoneyEarned);
        Assert.Equal(100f, p.mf_emotions);
    }

    [Fact]
    public void SpeedCheck_RunsInEveryState_AndStandsStillWhilePaused()
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        StaticVariables.enum_gameState = eGameState.BusStop;
        g.Host.RunSeconds(2.1f);
        Assert.Equal(50, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal(100f, p.mf_emotions); // happiness does not move at a stop

        StaticVariables.enum_gameState = eGameState.GamePlay;
        mgr.InputUI("Pause");
        // Longer than the ten seconds between checks, so a timer that ran on during the pause
        // would show up as another 50.
        g.Host.RunSeconds(15f);
        Assert.Equal(50, p.MoneyExperienceCall.ExperienceEarned);
        mgr.InputUI("Close");
        // Game time goes from 2.1 s to 12.1 s, just past the check due at 12 s; the 15 s of pause
        // do not count.
        g.Host.RunSeconds(10f);
        Assert.Equal(100, p.MoneyExperienceCall.ExperienceEarned);
    }

    [Theory]
    // start, change, after, face (0 angry, 1 unsatisfied, 2 happy)
    [InlineData(95f, 10f, 100f, 2)]
    [InlineData(20f, -75f, 0f, 0)]
    [InlineData(80f, -10f, 70f, 2)]
    [InlineData(40f, -10f, 30f, 1)]
    [InlineData(35f, -10f, 25f, 0)]
    public void Happiness_IsClampedTo0To100_AndPicksTheMoodFace(float start, float change, float after, int face)
    {
        var (g, _, p) = Enter();
        using var __ = g;
        p.mf_emotions = start;
        // The face is chosen from the clamped result: 95 + 10 stops at 100 and 20 - 75 at 0. The
        // rows also bracket the lower change of face: 30 is still unsatisfied, 25 already angry.
        p.Happiness(change);
        Assert.Equal(after, p.mf_emotions);
        var faces = new[] { p.msprite_angry, p.msprite_unsatisfied, p.msprite_happy };
        Assert.Same(faces[face], p.mImg_psgEmotion!.sprite);
    }

    [Theory]
    [InlineData(eGameState.BusStop)]
    [InlineData(eGameState.Tutorial)]
    [InlineData(eGameState.LevelComplete)]
    [InlineData(eGameState.LevelFail)]
    public void Happiness_OutsideGamePlay_ChangesNothingAndShowsNoReaction(eGameState state)
    {
        var (g, _, p) = Enter();
        using var __ = g;
        StaticVariables.enum_gameState = state;
        p.Happiness(-50f);
        // Long enough for a bubble to start growing if one had been triggered, and short of the
        // speed check at 2 s.
        g.Host.RunSeconds(0.5f);
        Assert.Equal(100f, p.mf_emotions);
        Assert.False(Busline.Engine.Tweening.Tween.IsRunning(p.mg_psgRxn!));
        Assert.Equal(0f, p.mg_psgRxn!.transform.localScale.X);
    }

    [Fact]
    public void Reaction_PopsTheBubbleAboveTheBus_FacingTheCamera_ThenHidesIt_AndNeedsPassengers()
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        var bubble = p.mg_psgRxn!;
        Assert.True(bubble.transform.IsChildOf(mgr.mg_busInGame!.transform));
        Assert.Equal(0f, bubble.transform.localScale.X);
        g.Host.RunSeconds(4.2f); // past the first speed check's reaction

        p.Happiness(-10f);
        // The bubble follows the direction of the change, unlike the HUD face: happiness is still
        // 90 here, yet the picture is the angry one because it went down.
        Assert.Same(p.msprite_angry!.texture, p.mmSpriterend_rxn!.material.texture);
        g.Host.RunSeconds(0.97f);
        Assert.InRange(bubble.transform.localScale.X, 0.99f, 1f);
        Assert.InRange(bubble.transform.localScale.Y, 0.99f, 1f);
        // The picture's front (the plane's +Y) points at the camera and its top points up.
        var quad = p.mmSpriterend_rxn.transform;
        var toCam = Vector3.Normalize(Camera.main!.transform.position - quad.position);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(quad.up, toCam) > 0.99f, $"bubble faces {quad.up}, camera is towards {toCam}");
        Assert.True(Vector3.Transform(Vector3.UnitZ, quad.rotation).Y > 0.5f, "the picture is upright");
        g.Host.RunSeconds(1.1f);
        Assert.Equal(0f, bubble.transform.localScale.X, 3);

        p.Happiness(10f);
        Assert.Same(p.msprite_happy!.texture, p.mmSpriterend_rxn.material.texture);

        // With nobody on board there is nobody to react, and the mood stays.
        g.Host.RunSeconds(2.2f);
        p.PassengerNumber(-3);
        // Cleared so that any reaction would show itself by putting a picture back.
        p.mmSpriterend_rxn.material.texture = null;
        p.mf_emotions = 60f;
        p.Happiness(-50f);
        g.Host.RunSeconds(0.5f);
        Assert.Null(p.mmSpriterend_rxn.material.texture);
        Assert.Equal(0f, bubble.transform.localScale.X, 3);
        Assert.Equal(60f, p.mf_emotions);
    }

    [Theory]
    [InlineData(0)] // the chase view
    [InlineData(2)] // high above the bus
    public void ReactionBubble_IsOnlyDrawnBigEnoughToRead_FacingTheCamera_WithAFace(int views)
    {
        var (g, _, p) = Enter("Theme1", 2);
        using var __ = g;
        var cam = Camera.main!;
        for (int v = 0; v < views; v++) cam.GetComponent<Busline.Engine.Vehicles.VehicleCamera>()!.NextView();
        var bubble = p.mg_psgRxn!.transform;
        var picture = p.mmSpriterend_rxn!;
        // Hidden before any reaction, yet never without its picture.
        Assert.False(picture.isActiveAndEnabled);
        Assert.NotNull(picture.material.texture);

        // The first speed check (at 2 s) pops a happy face in and out; then an angry one.
        int drawn = 0;
        float largest = 0f;
        // Eight seconds at 60 steps each. The happy bubble of the check at 2 s is over before the
        // angry one is asked for at 5 s, so the two do not overlap.
        for (int i = 0; i < 60 * 8; i++)
        {
            if (i == 60 * 5) p.Happiness(-10f);
            g.Host.Step();
            // A hidden frame is no failure: while the bubble is too small to read, it is meant to
            // be switched off.
            if (!picture.isActiveAndEnabled) continue;
            drawn++;
            // Its height on screen, in pixels of the 720 high window.
            var top = cam.WorldToViewportPoint(picture.transform.position + bubble.up * 0.8f * bubble.localScale.Y, 1280f / 720f);
            var bottom = cam.WorldToViewportPoint(picture.transform.position - bubble.up * 0.8f * bubble.localScale.Y, 1280f / 720f);
            // Viewport heights run from 0 to 1, so the difference times 720 gives pixels.
            float pixels = MathF.Abs(top.Y - bottom.Y) * 720f;
            largest = MathF.Max(largest, pixels);
            Assert.True(pixels >= 3f, $"frame {i}: drawn {pixels:F2} px high");
            var toCam = Vector3.Normalize(cam.transform.position - picture.transform.position);
            Assert.True(Vector3.Dot(picture.transform.up, toCam) > 0.99f, $"frame {i}: drawn turned away from the camera");
            // Frame 300 already counts as angry, because Happiness is called before that frame's
            // step.
            Assert.Same(i < 60 * 5 ? p.msprite_happy!.texture : p.msprite_angry!.texture, picture.material.texture);
        }
        // Guards the loop above, whose checks would pass without testing anything if the picture
        // were never drawn.
        Assert.True(drawn > 60, $"drawn in {drawn} frames");
        Assert.True(largest > 30f, $"at most {largest:F0} px high");
        Assert.False(picture.isActiveAndEnabled);
    }

    [Theory]
    // speed, expected colour (null: the marker colour stays). The limit is 35 because no float
    // velocity makes exactly 30 or 20 km/h through × 3.6, and the edges must be hit exactly.
    [InlineData(40f, "red")]
    [InlineData(35.01f, "red")]
    [InlineData(34.99f, "yellow")]
    [InlineData(26f, "yellow")]
    [InlineData(24.99f, "green")]
    [InlineData(12f, "green")]
    [InlineData(35f, null)]
    [InlineData(25f, null)]
    [InlineData(5f, null)] // not moving fast enough for the colour rule at all
    public void Speedometer_ShowsWholeSpeed_AndColoursAgainstTheLimit(float kmh, string? colour)
    {
        var (g, _, p) = Enter();
        using var __ = g;
        p.SpeedLimitSetter(35);
        var marker = Color.blue;
        // Blue is none of the three speed colours, so finding it afterwards proves that no rule
        // wrote a colour.
        p.mText_vehicleSpeed!.color = marker;
        Probe(p, kmh);
        // Two frames last about 0.033 s, longer than a physics step of 0.02 s, so the probe has
        // been read by then.
        g.Host.Step(2);
        // A value even one bit off the edge would fall into a colour band, and the failure would
        // then blame the colour rule; this says first that the speed itself was wrong.
        if (colour == null) Assert.True(kmh == p.mf_speed, $"the edge case needs exactly {kmh} km/h, got {p.mf_speed:R}");
        else Assert.Equal(kmh, p.mf_speed, 3);
        Assert.Equal($"{MathF.Round(kmh):0} M/h", p.mText_vehicleSpeed.text);
        // With the limit at 35, more than 35 is red, between 25 and 35 yellow and under 25 green.
        // Exactly 35 and exactly 25 belong to no band, so the colour shown before stays.
        var expected = colour switch
        {
            "red" => PlayerManager.SpeedRed,
            "yellow" => PlayerManager.SpeedYellow,
            "green" => PlayerManager.SpeedGreen,
            _ => marker,
        };
        Assert.Equal(expected, p.mText_vehicleSpeed.color);
    }

    [Fact]
    public void Speedometer_IsWrittenInEveryState_ButTheLevelRecordOnlyInPlay()
    {
        var (g, _, p) = Enter();
        using var __ = g;
        StaticVariables.enum_gameState = eGameState.Pause;
        // The record takes the new money at once, but its text keeps the old 900 until the state
        // is GamePlay again; the speed text does not wait for that.
        p.MoneyExperienceCall.SetMoney = 1234;
        Probe(p, 41.6f);
        g.Host.Step(2);
        Assert.Equal("42 M/h", p.mText_vehicleSpeed!.text);
        Assert.Equal("900", p.mText_money!.text);
        StaticVariables.enum_gameState = eGameState.GamePlay;
        g.Host.Step(2);
        Assert.Equal("1234", p.mText_money.text);
    }

    [Fact]
    public void HarshBrake_FillsIn20Calls_PenaltyOnThe21st_OncePerHold_ReleaseEmpties()
    {
        var (g, _, p) = Enter();
        using var __ = g;
        Probe(p, 40f);
        g.Host.RunSeconds(0.03f); // a physics step reads the probe
        var gauge = p.mImg_BrakeCheck!;
        Assert.Equal(0f, gauge.fillAmount);

        // 20 times 0.05 fills the gauge to 1, which is not yet a penalty: that falls on the next
        // call, which finds it full. These calls do not advance the clock, so the speed check at 2
        // s cannot mix its own experience in.
        for (int i = 0; i < 20; i++) p.HardBrakeDetection(0.05f);
        Assert.Equal(1f, gauge.fillAmount);
        Assert.Equal(0, p.MoneyExperienceCall.ExperienceEarned);
        p.HardBrakeDetection(0.05f);
        Assert.Equal(-50, p.MoneyExperienceCall.ExperienceEarned);
        Assert.Equal("-50 Experience HARSH BRAKE", p.mText_popTexts!.text);
        Assert.Equal(50f, p.mf_emotions);
        Assert.True(p.b_harshbrake);
        // While the pedal stays down, b_harshbrake keeps the full gauge from costing a second
        // penalty.
        for (int i = 0; i < 30; i++) p.HardBrakeDetection(0.05f);
        Assert.Equal(-50, p.MoneyExperienceCall.ExperienceEarned);

        // An input of 0 means the pedal is released; it empties the gauge and clears the flag, so
        // the next hold can be punished again.
        p.HardBrakeDetection(0f);
        Assert.Equal(0f, gauge.fillAmount);
        Assert.False(p.b_harshbrake);

        // A new hold starts over; a slow one never fills the gauge.
        for (int i = 0; i < 21; i++) p.HardBrakeDetection(0.05f);
        Assert.Equal(-100, p.MoneyExperienceCall.ExperienceEarned);
        p.HardBrakeDetection(0f);
        Probe(p, 10f);
        g.Host.RunSeconds(0.03f); // a physics step reads the probe
        // Twice the calls that filled the gauge at 40 km/h; at 10 km/h the same braking leaves it
        // at 0.
        for (int i = 0; i < 40; i++) p.HardBrakeDetection(0.05f);
        Assert.Equal(0f, gauge.fillAmount);
        Assert.Equal(-100, p.MoneyExperienceCall.ExperienceEarned);
    }

    [Fact]
    public void HarshBrake_FedByTheBrakePedalEveryFrame()
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        Probe(p, 40f);
        g.Host.RunSeconds(0.03f); // a physics step reads the probe
        var pedal = mgr.mg_vehicleControls!.transform.FindDeep("BrakePedal")!.gameObject.GetComponent<BrakeLimitCheck>()!;
        pedal.OnPointerDown(new PointerEventData());
        // The pedal feeds the detection once a frame, so 20 frames match the 20 direct calls of
        // the test above: a full gauge and no penalty yet.
        g.Host.Step(20);
        Assert.Equal(1f, p.mImg_BrakeCheck!.fillAmount);
        Assert.Equal(0, p.MoneyExperienceCall.ExperienceEarned);
        // The first of these ten frames brings the penalty; the other nine must add nothing.
        g.Host.Step(10);
        Assert.Equal(-50, p.MoneyExperienceCall.ExperienceEarned);
        pedal.OnPointerUp(new PointerEventData());
        // Letting go takes effect on the next frame, when the pedal reports 0.
        g.Host.Step(1);
        Assert.Equal(0f, p.mImg_BrakeCheck.fillAmount);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.01f, true)]
    public void Fuel_IsUsedOnlyAbove5KmH(float kmh, bool uses)
    {
        var (g, _, p) = Enter();
        using var __ = g;
        Probe(p, kmh);
        float before = p.mImg_fuelMeter!.fillAmount;
        g.Host.RunSeconds(1f); // 50 physics steps
        // The limit itself uses no fuel, so this row means something only when the measured speed
        // is exactly 5 and not a rounding step above it.
        Assert.True(uses || p.mf_speed == 5f, $"needs exactly 5 km/h, got {p.mf_speed:R}");
        float used = before - p.mImg_fuelMeter.fillAmount;
        // Each physics step above the limit uses one mf_mileage of the tank, so the quotient
        // counts steps: 50, give or take one at either end and the rounding of the gauge.
        if (uses) Assert.InRange(used / p.mf_mileage, 48.5f, 51.5f);
        else Assert.Equal(0f, used);
    }

    [Fact]
    public void Fuel_NotUsedOutsidePlay_AndAnEmptyTankOffersTheContinue()
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        Probe(p, 30f);
        StaticVariables.enum_gameState = eGameState.FuelRefuel;
        // Sets the tank to the given share; it does not add to what is there. Outside GamePlay the
        // probe's 30 km/h must then leave it untouched.
        p.FillFuelWithLife(0.3f);
        g.Host.Step(30);
        Assert.Equal(0.3f, p.mImg_fuelMeter!.fillAmount);

        StaticVariables.enum_gameState = eGameState.GamePlay;
        // Fuel for one and a half physics steps: the first leaves half a step's worth, the second
        // must stop at 0 and not go below.
        p.FillFuelWithLife(p.mf_mileage * 1.5f);
        Assert.False(p.mb_FuelBasedLevel);
        // Three frames last 0.05 s, enough for the two physics steps that empty the tank.
        g.Host.Step(3);
        Assert.Equal(0f, p.mImg_fuelMeter.fillAmount);
        Assert.True(p.mb_FuelBasedLevel);
        Assert.True(mgr.mg_LifeObj!.activeSelf);
        // The offer opens without changing the state itself: the level has not failed while the
        // player can still continue.
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
    }

    [Theory]
    // pack button, level money, tank after (start 0.2)
    [InlineData("FuelPack1", 50, 0.5f)]
    [InlineData("FuelPack1", 49, 0.2f)]
    [InlineData("FuelPack2", 100, 1f)]
    [InlineData("FuelPack2", 99, 0.2f)]
    public void FuelPacks_CompareTheLevelMoney_ChargeNothing_AndAlwaysResumePlay(string pack, int money, float tank)
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        StaticVariables.enum_gameState = eGameState.FuelRefuel;
        p.MoneyExperienceCall.SetMoney = money;
        p.FillFuelWithLife(0.2f);
        // The price must be covered by the money of this level, and the exact amount is enough: 50
        // for the first pack, 100 for the second. With 49 or 99 the tank stays at 0.2, yet the
        // button still closes the refuelling and play goes on.
        mgr.InputUI(pack);
        Assert.Equal(tank, p.mImg_fuelMeter!.fillAmount);
        Assert.Equal(money, p.MoneyExperienceCall.MoneyEarned);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
    }

    [Fact]
    public void Fares_AreThePassengersOnBoardAfterEachChange_Times300()
    {
        var (g, _, p) = Enter();
        using var __ = g;
        // The fare is counted on everyone on board after the change, not on those who got on: 3 +
        // 2 = 5 passengers bring 1500.
        p.PassengerNumber(2);
        Assert.Equal(5, p.mi_passengers);
        int money = p.MoneyExperienceCall.MoneyEarned;
        Assert.Equal(900 + 1500, money);
        // Passengers leaving bring money too: the 2 who stay on board pay 600.
        p.PassengerNumber(-3);
        Assert.Equal(2, p.mi_passengers);
        Assert.Equal(money + 600, p.MoneyExperienceCall.MoneyEarned);
        p.PassengerNumber(2);
        Assert.Equal(4, p.mi_passengers);
        Assert.Equal("4", p.mText_psgrNo!.text);
        Assert.Equal(money + 600 + 1200, p.MoneyExperienceCall.MoneyEarned);
    }

    [Fact]
    public void MoneyExperienceRecord_PropertiesAdd_SettersAssign()
    {
        var r = new MoneyExperienceHandler();
        r.MoneyEarned = 300;
        // Assigning to this property adds to it: 300 and then -450 leaves -150. SetMoney and
        // SetExperience below are the ones that replace the value.
        r.MoneyEarned = -450;
        r.ExperienceEarned = 50;
        r.ExperienceEarned = 50;
        Assert.Equal(-150, r.MoneyEarned);
        Assert.Equal(100, r.ExperienceEarned);
        r.SetMoney = 7;
        r.SetExperience = -3;
        Assert.Equal(7, r.mi_money);
        Assert.Equal(-3, r.mi_experience);
    }

    [Theory]
    [InlineData(eGameState.BusStop, eGameState.GamePlay)]
    [InlineData(eGameState.LevelFail, eGameState.LevelFail)]
    public void BusStop_DoorSequence_FreezesTheBus_SwitchesCameras_AndDrivesOn(eGameState stateBeforeLeaving, eGameState stateAfter)
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        var rb = p.mrb_busPhysics!;
        var main = p.cam_mainCam!;
        var stop = p.cam_stopCam!;

        p.AtBusStop();
        Assert.Equal(eGameState.BusStop, StaticVariables.enum_gameState);
        // Kinematic, the body is no longer moved by forces, so the bus stands still until the door
        // is closed again.
        Assert.True(rb.isKinematic);
        Assert.True(p.mg_doorOpen!.activeInHierarchy);

        Assert.True(g.Host.Click(p.mg_doorOpen));
        Assert.False(p.mg_doorOpen.activeSelf);
        Assert.False(main.gameObject.activeSelf);
        Assert.True(stop.gameObject.activeSelf);
        // Camera.allCameras lists only enabled cameras, so this shows which of the two really
        // draws.
        Assert.Contains(stop, Camera.allCameras);
        Assert.DoesNotContain(main, Camera.allCameras);

        p.CloseDoor();
        Assert.True(p.mg_doorClose!.activeInHierarchy);
        Assert.False(p.mg_doorOpen.activeSelf);

        // Stands for something that happened during the stop. Closing the door goes back to
        // GamePlay only from BusStop; a level that failed meanwhile must stay failed.
        StaticVariables.enum_gameState = stateBeforeLeaving;
        int onBoard = p.mi_passengers;
        Assert.True(g.Host.Click(p.mg_doorClose));
        Assert.False(rb.isKinematic);
        Assert.True(main.gameObject.activeSelf);
        Assert.False(stop.gameObject.activeSelf);
        Assert.False(p.mg_doorClose.activeSelf);
        // The pop-up shows the fare for everyone on board, so the three passengers of the start
        // give +900.
        Assert.Equal("+" + (onBoard * 300), p.mText_moneyPop!.text);
        Assert.Equal(PlayerManager.PopGreen, p.mText_moneyPop.color);
        Assert.Equal(stateAfter, StaticVariables.enum_gameState);
    }

    [Theory]
    // happiness, level money, level experience, stop seconds left, total, and the page's five counters
    [InlineData(60f, -300, 120, 12.5f, 1025, "120", "0", "1200", "125", "1025")]
    [InlineData(0f, -700, -80, 3.27f, -667, "0", "0", "0", "32", "-667")]
    [InlineData(100f, 2400, 350, 0f, 4400, "350", "2400", "2000", "0", "4400")]
    public void LevelEnd_ScoresCountsUpAndSaves(float happiness, int money, int exp, float secondsLeft, int total,
        string expText, string moneyText, string happyText, string bonusText, string totalText)
    {
        var (g, mgr, p) = Enter();
        using var __ = g;
        PreferenceStore.SetInt("prefMoney", 1000);
        PreferenceStore.SetInt("prefExperience", 500);
        p.mf_emotions = happiness;
        p.MoneyExperienceCall.SetMoney = money;
        p.MoneyExperienceCall.SetExperience = exp;
        // Ten points for each second left, so 12.5 s give 125. The bonus is set before
        // LevelComplete, which adds it to the total.
        p.TimeBonus(secondsLeft);
        Assert.Equal(secondsLeft * 10f, p.mf_timeBonus);

        mgr.LevelComplete();
        Assert.Equal(happiness * 20f, p.mf_hpyBonus);
        // The total is money plus 20 per point of happiness plus the time bonus: -300 + 1200 + 125
        // = 1025. Experience is not part of it. The cast drops the fraction towards zero, so
        // -667.3 becomes -667.
        Assert.Equal(total, (int)p.mf_totalScore);
        // A negative total is taken off the saved cash: 1000 - 667 leaves 333.
        Assert.Equal(1000 + total, PreferenceStore.GetInt("prefMoney"));
        Assert.Equal(500 + exp, PreferenceStore.GetInt("prefExperience"));

        // Halfway the total has not started yet; after 2 s delay + 2 s every counter is on its target.
        g.Host.RunSeconds(1.9f);
        Assert.Equal("0", p.mText_Total!.text);
        g.Host.RunSeconds(2.2f);
        Assert.Equal(expText, p.mText_expEarn!.text);
        // Money and experience below zero are shown as 0, although the total beneath them still
        // includes the loss and may itself be shown negative.
        Assert.Equal(moneyText, p.mtext_moneyEarn!.text);
        Assert.Equal(happyText, p.mText_psgrHappy!.text);
        Assert.Equal(bonusText, p.mText_bonus!.text);
        Assert.Equal(totalText, p.mText_Total.text);
    }

    [Theory]
    // saved experience after the level, unlocked levels of the themes, the achievements reported
    [InlineData(999, 1, 1, "")]
    [InlineData(1000, 2, 1, "OneKExp LevelOneComplete")]
    [InlineData(4999, 15, 1, "OneKExp LevelOneComplete ThemeOneComplete")]
    [InlineData(5000, 1, 15, "FiveKExp ThemeTwoComplete")]
    [InlineData(14999, 1, 14, "FiveKExp")]
    [InlineData(15000, 15, 15, "FifteenKExp LevelOneComplete ThemeOneComplete ThemeTwoComplete")]
    public void CheckAchievement_OneExperienceBand_ThenTheLevelMilestones(int experience, int unlocked1, int unlocked2, string expected)
    {
        var (g, _, p) = Enter();
        using var __ = g;
        AchievementHandler.staticscript_AchHandler = new GameObject("Achievements").AddComponent<AchievementHandler>();
        // Only the highest band reached is reported: 1000 to 4999, 5000 to 14999, or 15000 and up.
        // An unlocked count of 2 in the first theme means its level 1 is done, and 15 in either
        // theme completes that theme; the second theme has no milestone for its first level.
        PreferenceStore.SetInt("prefExperience", experience);
        PreferenceStore.SetInt("prefsUnlockedLevels_theme1", unlocked1);
        PreferenceStore.SetInt("prefsUnlockedLevels_theme2", unlocked2);
        // Drops the lines written while the level was loading. The list is locked wherever it is
        // read or changed here.
        lock (g.LogLines) g.LogLines.Clear();
        p.CheckAchievement();
        // Each milestone writes its line (the two theme milestones share theirs).
        var lineOf = new Dictionary<string, string>
        {
            ["OneKExp"] = "1k exp", ["FiveKExp"] = "5k exp", ["FifteenKExp"] = "15k exp", ["LevelOneComplete"] = "Good pupil Achievement",
            ["ThemeOneComplete"] = "City bus Driver", ["ThemeTwoComplete"] = "City bus Driver",
        };
        string[] reported;
        lock (g.LogLines)
            reported = g.LogLines.Where(l => l.StartsWith("[Debug] ", StringComparison.Ordinal)).Select(l => l["[Debug] ".Length..])
                .Where(lineOf.ContainsValue).ToArray();
        // The sequences are compared in order, so the experience line has to come before the level
        // milestones.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(m => lineOf[m]), reported);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LevelEnd_ReportsThePage_OffersRatingUnlessRated_AndSharing(bool rated, bool rateOffered)
    {
        var (g, mgr, _) = Enter();
        using var __ = g;
        var ads = new GameObject("Ads").AddComponent<AdsManager>();
        // The configuration's prompts: after this level both the rate and the share prompt are due.
        ads.rateLevels = new List<int> { StaticVariables.sv_ilevelSelected };
        ads.shareLevels = new List<int> { StaticVariables.sv_ilevelSelected };
        ads.rateMessage = "Rate us";
        ads.shareMessage = "Share us";
        ads.levelCompleteAdDelay = 0.5f;
        // Must be saved before LevelComplete, which decides then whether to offer the rating. The
        // share prompt does not depend on it.
        if (rated) PreferenceStore.SetString("RatedAlready", "Done");
        lock (g.LogLines) g.LogLines.Clear();
        mgr.LevelComplete();
        List<string> lines;
        lock (g.LogLines) lines = g.LogLines.ToList();
        Assert.Equal(rateOffered, lines.Any(l => l.Contains("Dialog (Rate): Rate us")));
        Assert.Contains(lines, l => l.Contains("Dialog (Share): Share us"));
        // The page is reported after the configured delay.
        Assert.NotEqual(ReachedPage.LevelComplete, ads.currentPage);
        // Just past the 0.5 s set above as the delay for reporting the page; the two prompts, by
        // contrast, were logged at once.
        g.Host.RunSeconds(0.6f);
        Assert.Equal(ReachedPage.LevelComplete, ads.currentPage);
    }

    [Fact]
    public void HudUpdate_AtEverChangingSpeeds_AllocatesNothing()
    {
        var (g, _, p) = Enter();
        using var __ = g;
        var rb = Probe(p, 0f);
        g.Host.RunSeconds(4.2f); // past the first speed check and its reaction
        // The stop timer writes its own text each step, and the town's traffic and signals have
        // events of their own (a light changing, a car coming back): this test is about the
        // driver state's text.
        var route = Registration.Live(BusStopManagement.staticscript_stopManagement);
        if (route != null) route.enabled = false;
        foreach (var traffic in GameObject.FindObjectsOfType<Busline.Engine.Vehicles.Traffic.TrafficSystem>()) traffic.gameObject.SetActive(false);
        foreach (var car in GameObject.FindObjectsOfType<Busline.Engine.Vehicles.Traffic.AICarController>()) car.gameObject.SetActive(false);
        foreach (var signal in GameObject.FindObjectsOfType<TrafficManager>()) signal.gameObject.SetActive(false);
        // Lets the HUD settle after the other objects were switched off, so that what this causes
        // is not counted.
        g.Host.Step(5);
        // Counts only this thread's allocations, so work on other threads cannot disturb the
        // result. The 300 steps take 5 s and end near 9.3 s, before the next speed check at 12 s.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            rb.velocity = new Vector3(0f, 0f, (i % 130) * 0.37f); // 0 to 172 km/h: a new whole number nearly every step
            g.Host.Step(1);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Shows that the driver state was really updating and using fuel; a manager standing still
        // would allocate nothing either.
        Assert.True(p.mImg_fuelMeter!.fillAmount < HudUi.StartingFuel);
        Assert.Equal(0, after - before);
    }
}
