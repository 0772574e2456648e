using System.Text.Json.Nodes;

namespace Busline.Game.Tests;

/// <summary>Edits of a shipped data file for the tests of broken files.</summary>
internal static class JsonEdit
{
    /// <summary>
    /// The document with the value at a path like "levels[1].stops[0].time" or
    /// "roads[id=h0-1].to" replaced by raw JSON text (which may be malformed), or removed for "-".
    /// </summary>
    public static string At(string text, string path, string rawValue)
    {
        const string Mark = "@@edit@@";
        var root = JsonNode.Parse(text)!;
        JsonNode parent = root;
        string[] steps = path.Split('.');
        for (int i = 0; i < steps.Length; i++)
        {
            string step = steps[i];
            int bracket = step.IndexOf('[');
            string name = bracket < 0 ? step : step[..bracket];
            string? key = bracket < 0 ? null : step[(bracket + 1)..^1];
            bool last = i == steps.Length - 1;
            if (key == null)
            {
                if (last)
                {
                    if (rawValue == "-") parent.AsObject().Remove(name);
                    else parent.AsObject()[name] = Mark;
                    break;
                }
                parent = parent[name]!;
                continue;
            }
            var list = parent[name]!.AsArray();
            int index = key.StartsWith("id=") ? list.Select((n, k) => (n, k)).Single(x => (string?)x.n!["id"] == key[3..]).k : int.Parse(key);
            if (last)
            {
                if (rawValue == "-") list.RemoveAt(index);
                else list[index] = Mark;
                break;
            }
            parent = list[index]!;
        }
        string json = root.ToJsonString();
        if (rawValue == "-") return json;
        Assert.Single(json.Split(Mark)[1..]);
        return json.Replace($"\"{Mark}\"", rawValue);
    }
}
