/*
 * Tests the services a game calls while it is played: score boards, achievements and
 * notifications. Requests go through Post and Get, which return the status together with the
 * parsed JSON body, and Score is a shortcut for one valid kind of post. The tests of the class
 * share one server and one database, so each uses its own board and player names to keep its
 * results apart. The notifications test also rewrites and finally deletes a file in the shared
 * data folder, which makes the order of its steps matter.
 */
using System.Net;
using System.Text.Json;

namespace Busline.Services.Tests;

public sealed class GameServicesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private RunningServer Server => fixture.Server;

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields)
        => new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// The body is parsed whatever the status, so a refusal must carry JSON too; plain text or an
    /// empty body would throw here.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, params (string, string)[] fields)
    {
        using var response = await Server.Client.PostAsync(path, Form(fields));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The element is only a view into the document, which is disposed on return. Clone gives
        // the caller a copy that outlives it.
        return (response.StatusCode, doc.RootElement.Clone());
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Get(string path)
    {
        using var response = await Server.Client.GetAsync(path);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, doc.RootElement.Clone());
    }

    private Task<(HttpStatusCode, JsonElement)> Score(string player, string name, string board, long score)
        => Post("/games/scores", ("player", player), ("name", name), ("board", board), ("score", score.ToString()));

    [Fact]
    public async Task The_board_keeps_each_players_best_and_lists_the_top_in_order()
    {
        // A board name used by no other test, because the full list of rows is compared below.
        const string board = "order_board";
        await Score("p-alice", "Alice", board, 500);
        await Score("p-bob", "Bob", board, 900);
        await Score("p-cara", "Cara Lee", board, 500); // equal to Alice's, but later
        var (_, lower) = await Score("p-bob", "Bobby", board, 100); // lower: the best stays, the name follows
        // 100 is under Bob's 900, so the best stays at 900 and improved is false. The new name is
        // still taken, which the "Bobby" row below confirms.
        Assert.Equal((900, false), (lower.GetProperty("best").GetInt64(), lower.GetProperty("improved").GetBoolean()));
        var (_, higher) = await Score("p-dan", "Dan", board, 50);
        // A player's first score on a board counts as an improvement, even one as low as 50.
        Assert.True(higher.GetProperty("improved").GetBoolean());
        await Score("p-dan", "Dan", board, 1200);

        var (status, all) = await Get($"/games/leaderboard/{board}");
        Assert.Equal(HttpStatusCode.OK, status);
        var rows = all.GetProperty("scores").EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("name").GetString(), r.GetProperty("score").GetInt64())).ToList();
        // Alice and Cara both have 500; the one who got there first is listed first, and the tie
        // is not given a shared rank: they are 3 and 4.
        Assert.Equal([(1, "Dan", 1200L), (2, "Bobby", 900L), (3, "Alice", 500L), (4, "Cara Lee", 500L)], rows);

        var (_, top2) = await Get($"/games/leaderboard/{board}?top=2");
        Assert.Equal(["p-dan", "p-bob"], top2.GetProperty("scores").EnumerateArray().Select(r => r.GetProperty("player").GetString()));
        // A board nobody has scored on is an empty list, not an error.
        var (_, other) = await Get("/games/leaderboard/empty_board");
        Assert.Equal(0, other.GetProperty("scores").GetArrayLength());
    }

    /// <summary>
    /// The first column names the field that must be refused, and the rest are the posted values,
    /// with just that one faulty. Among the refused are a player of 65 characters, a name of 25 and
    /// a score of 1000000000001. For names, a leading space, a double space and a line break are
    /// faults as well.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadScores => new()
    {
        { "player", "", "Ann", "b", "1" },
        { "player", "p/../x", "Ann", "b", "1" },
        { "player", new string('p', 65), "Ann", "b", "1" },
        { "name", "p1", "", "b", "1" },
        { "name", "p1", " Ann", "b", "1" },
        { "name", "p1", "Ann  Lee", "b", "1" },
        { "name", "p1", "Ann<script>", "b", "1" },
        { "name", "p1", "Ann\nLee", "b", "1" },
        { "name", "p1", new string('n', 25), "b", "1" },
        { "board", "p1", "Ann", "a b", "1" },
        { "board", "p1", "Ann", "b'; DROP TABLE scores;--", "1" },
        { "score", "p1", "Ann", "b", "-5" },
        { "score", "p1", "Ann", "b", "12.5" },
        { "score", "p1", "Ann", "b", "1000000000001" },
        { "score", "p1", "Ann", "b", "lots" },
    };

    [Theory]
    [MemberData(nameof(BadScores))]
    public async Task A_faulty_score_is_refused_and_names_its_field(string faulty, string player, string name, string board, string score)
    {
        var (status, body) = await Post("/games/scores", ("player", player), ("name", name), ("board", board), ("score", score));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The message has to begin with the field's name; checking the status alone would let a
        // row pass because of some other field.
        Assert.StartsWith(faulty, body.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Names_may_be_any_letters_and_a_board_read_needs_a_sane_top()
    {
        // Accented letters, an apostrophe, a hyphen and a single inner space are all accepted in a
        // name.
        var (ok, _) = await Score("p-zoe", "Zoë O'Neil-Ş", "names", 10);
        Assert.Equal(HttpStatusCode.OK, ok);
        // Values outside the range are refused, not clamped: 0 and 101 give 400, as does text that
        // is not a number.
        foreach (string top in new[] { "0", "101", "-1", "ten" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Get($"/games/leaderboard/names?top={top}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("/games/leaderboard/bad%20board")).Status);
    }

    [Fact]
    public async Task An_achievement_is_unlocked_once_and_listed_per_player()
    {
        // Posting the same achievement twice is allowed; the unlocked flag tells the two apart,
        // true the first time and false the second.
        var (_, first) = await Post("/games/achievements", ("player", "p-ach"), ("achievement", "ach_good_pupil"));
        var (_, again) = await Post("/games/achievements", ("player", "p-ach"), ("achievement", "ach_good_pupil"));
        await Post("/games/achievements", ("player", "p-ach"), ("achievement", "ach.felon"));
        await Post("/games/achievements", ("player", "p-other"), ("achievement", "ach_last_bus"));
        Assert.True(first.GetProperty("unlocked").GetBoolean());
        Assert.False(again.GetProperty("unlocked").GetBoolean());

        var (_, list) = await Get("/games/achievements/p-ach");
        // The order is that of unlocking: sorted by character code, "ach.felon" would come first,
        // since "." is below "_". The repeated post adds no second entry, and the other player's
        // achievement does not appear.
        Assert.Equal(["ach_good_pupil", "ach.felon"], list.GetProperty("achievements").EnumerateArray().Select(a => a.GetProperty("id").GetString()));
        Assert.True(DateTime.TryParse(list.GetProperty("achievements")[0].GetProperty("at").GetString(), out _));

        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/games/achievements", ("player", "p-ach"), ("achievement", "x y"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/games/achievements", ("player", "p ach"), ("achievement", "x"))).Status);
        // %27 is an encoded apostrophe, so the player id is checked in the path as well as in the
        // form.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("/games/achievements/p%27ach")).Status);
    }

    [Fact]
    public async Task Notifications_come_from_the_file_as_it_is_now_after_the_id_asked_for()
    {
        // Must come before the first Write, which replaces the shipped notifications.
        var (_, shipped) = await Get("/notifications");
        Assert.Equal(1, shipped.GetProperty("notifications")[0].GetProperty("id").GetInt64());

        fixture.Folder.Write("notifications.json", """
            { "notifications": [
                { "id": 1, "body": "old" },
                { "id": 7, "title": "Busline", "body": "Double coins today", "data": { "incentive": "50" } } ] }
            """);
        // The since value itself is excluded: 1 leaves only id 7, and 7 leaves nothing.
        var (_, after1) = await Get("/notifications?since=1");
        var only = Assert.Single(after1.GetProperty("notifications").EnumerateArray());
        Assert.Equal(("Double coins today", "50"), (only.GetProperty("body").GetString(), only.GetProperty("data").GetProperty("incentive").GetString()));
        Assert.Equal(0, (await Get("/notifications?since=7")).Body.GetProperty("notifications").GetArrayLength());
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("/notifications?since=abc")).Status);

        // An entry without an id is found when the file is read for a request, so the running
        // server answers 500, again with a JSON body.
        fixture.Folder.Write("notifications.json", "{ \"notifications\": [ { \"body\": \"no id\" } ] }");
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get("/notifications")).Status);
        // With no file at all the answer is an empty list, unlike the broken file above.
        File.Delete(Path.Combine(fixture.Folder.DataDir, "notifications.json"));
        Assert.Equal(0, (await Get("/notifications")).Body.GetProperty("notifications").GetArrayLength());
    }
}
