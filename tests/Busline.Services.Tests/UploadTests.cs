/*
 * Tests the /adddetails form endpoint from both ends: each test posts over HTTP, then reads the
 * uploads table straight from the SQLite file to see what was stored. The class fixture shares one
 * server and database among the tests, so rows pile up. Each test therefore counts the rows first
 * and judges only the change, which works because xUnit runs the tests of one class one after
 * another.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Busline.Services.Tests;

public sealed class UploadTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private RunningServer Server => fixture.Server;

    private List<(string Name, string Package, string Token, DateTime At)> Uploads()
    {
        // Read-only mode keeps this check from creating or altering the database, and without
        // pooling the file handle is released on dispose. Ordering by id lets callers skip the
        // older rows and find new ones in the order they were added.
        using var db = new SqliteConnection($"Data Source={fixture.Folder.DbPath};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, package_name, token_no, received_at FROM uploads ORDER BY id";
        using var reader = cmd.ExecuteReader();
        var rows = new List<(string, string, string, DateTime)>();
        // RoundtripKind keeps a UTC timestamp in UTC. A plain Parse would turn it into local time,
        // and the range check against UtcNow would fail wherever the local offset is not zero.
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2),
                DateTime.Parse(reader.GetString(3), null, System.Globalization.DateTimeStyles.RoundtripKind)));
        return rows;
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields)
        => new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    [Fact]
    public async Task A_complete_form_is_stored_with_its_time()
    {
        int before = Uploads().Count;
        var sent = DateTime.UtcNow;
        // The longest value accepted is 200 characters; BadForms tries 201, so the two tests
        // together pin the limit from both sides.
        string longest = new('x', 200);
        using var response = await Server.Client.PostAsync("/adddetails",
            Form(("name", "Busline Ünterwegs"), ("package_name", "com.busline.citytour"), ("token_no", longest)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The JSON body repeats the status as a number, separately from the HTTP status line.
        using (var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync()))
            Assert.Equal(200, doc.RootElement.GetProperty("status").GetInt32());

        // Multipart forms are forms too.
        using var multipart = new MultipartFormDataContent
        {
            { new StringContent("Night Shift"), "name" },
            { new StringContent("com.busline.nightshift"), "package_name" },
            { new StringContent("BL-0002"), "token_no" },
        };
        Assert.Equal(HttpStatusCode.OK, (await Server.Client.PostAsync("/adddetails", multipart)).StatusCode);

        // Skips what earlier tests stored, leaving the url-encoded form at index 0 and the
        // multipart one at index 1.
        var rows = Uploads().Skip(before).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(("Busline Ünterwegs", "com.busline.citytour", longest), (rows[0].Name, rows[0].Package, rows[0].Token));
        Assert.Equal(("Night Shift", "com.busline.nightshift", "BL-0002"), (rows[1].Name, rows[1].Package, rows[1].Token));
        // The five seconds on either side allow for rounding of the stored time and small clock
        // differences.
        Assert.InRange(rows[0].At, sent.AddSeconds(-5), DateTime.UtcNow.AddSeconds(5));
    }

    /// <summary>
    /// The first column is the field the error message must name; the rest are name, package and
    /// token. Null leaves the field out of the form, while "" and spaces are sent as they are, so
    /// missing and blank values are both covered. Each row has a single faulty field, which keeps
    /// the expected message unambiguous.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> BadForms => new()
    {
        { "name", null, "com.busline.citytour", "BL-1" },
        { "package_name", "Busline", null, "BL-1" },
        { "token_no", "Busline", "com.busline.citytour", null },
        { "name", "", "com.busline.citytour", "BL-1" },
        { "token_no", "Busline", "com.busline.citytour", "   " },
        { "name", new string('n', 201), "com.busline.citytour", "BL-1" },
        { "package_name", "Busline", new string('p', 201), "BL-1" },
        { "token_no", "Busline", "com.busline.citytour", new string('t', 5000) },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task An_incomplete_or_overlong_form_is_refused(string faulty, string? name, string? package, string? token)
    {
        int before = Uploads().Count;
        var fields = new List<(string, string)>();
        if (name is not null) fields.Add(("name", name));
        if (package is not null) fields.Add(("package_name", package));
        if (token is not null) fields.Add(("token_no", token));
        using var response = await Server.Client.PostAsync("/adddetails", Form([.. fields]));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Contains(faulty, doc.RootElement.GetProperty("message").GetString());
        // A refusal must also leave the table untouched, not just answer 400.
        Assert.Equal(before, Uploads().Count);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        int before = Uploads().Count;
        // The JSON holds all three values, so only its content type can be the reason for the 400.
        using var json = await Server.Client.PostAsync("/adddetails",
            new StringContent("""{"name":"a","package_name":"b","token_no":"c"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        // The fields are complete here too, but in the query of a GET, which must be turned away
        // by method with 405.
        using var get = await Server.Client.GetAsync("/adddetails?name=a&package_name=b&token_no=c");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // One count after both requests shows that neither stored a row.
        Assert.Equal(before, Uploads().Count);
    }
}
