using System.Text;
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

public sealed class StoreCorruptionTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private const string Caption = "Hospital\nCost: 5.00e5\nLevel: 1\nPower:20000/sec+ click";

    private static string GoodFile(string extraEntry = "") => $$"""
        {
          "coins": {"string": "1234.5"},
          {{extraEntry}}
          "xyz": {"int": 2},
          "upgrade6.id": {"string": "{{Caption.Replace("\n", "\\n")}}"}
        }
        """;

    /// <summary>Files that are unreadable as a whole: the game starts from the defaults and keeps the file aside.</summary>
    public static TheoryData<string> WholeFileCases => ["truncated", "empty", "whitespace", "binary", "array", "number", "not json", "two objects"];

    private static byte[] Build(string name) => name switch
    {
        "truncated" => Encoding.UTF8.GetBytes(GoodFile()[..40]),
        "empty" => [],
        "whitespace" => " \n\t\n"u8.ToArray(),
        "binary" => RandomBytes(4096),
        "array" => """[{"coins": {"string": "1"}}]"""u8.ToArray(),
        "number" => "42"u8.ToArray(),
        "not json" => "coins=1234\nxyz=2\n"u8.ToArray(),
        "two objects" => Encoding.UTF8.GetBytes(GoodFile() + GoodFile()),
        _ => throw new ArgumentException(name),
    };

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(WholeFileCases))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_from_the_defaults(string name)
    {
        var original = Build(name);
        File.WriteAllBytes(_dir.Prefs, original);

        var store = _dir.Open();

        Assert.Equal(StoreOpening.Defaults, store.Opening);
        Assert.Empty(store.Keys);
        var aside = Assert.Single(_dir.AsideFiles());
        Assert.Equal("prefs.json.corrupt-20261223-101500", aside);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(_dir.Path, aside)));
        Assert.False(File.Exists(_dir.Prefs));
        Assert.True(_dir.Logged("is unreadable"));
        Assert.True(_dir.Logged("kept it as prefs.json.corrupt-20261223-101500"));

        // The game goes on and saves normally; a second bad start never overwrites the first kept file.
        store.SetString("coins", "1");
        Assert.True(store.Flush());
        File.WriteAllBytes(_dir.Prefs, original);
        _dir.Open();
        Assert.Equal(["prefs.json.corrupt-20261223-101500", "prefs.json.corrupt-20261223-101500-2"],
            _dir.AsideFiles().Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(WholeFileCases))]
    public void The_game_starts_on_a_damaged_save_with_the_newest_backup(string name)
    {
        var store = _dir.Open();
        store.SetString("coins", "1234.5");
        store.SetString("upgrade1", "20");
        store.SetString("upgrade101", "2");
        Assert.True(store.Flush());
        File.WriteAllBytes(_dir.Prefs, Build(name));

        var game = new TestGame(store: _dir.Open()).Start();

        Assert.Equal(1234.5, game.Click.coins);
        Assert.Single(_dir.AsideFiles());
    }

    [Fact]
    public void The_game_starts_on_a_save_with_a_bad_entry_and_keeps_the_rest()
    {
        File.WriteAllText(_dir.Prefs, """{"coins": {"string": "1234.5"}, "upgrade1": {"banana": 20}, "coinsPerSec": 7}""");

        var game = new TestGame(store: _dir.Open()).Start();

        Assert.Equal(1234.5, game.Click.coins);
        Assert.Equal(0, game.Click.coinsPerSec);
    }

    /// <summary>Entries of the wrong shape in a good file: only they are lost.</summary>
    [Theory]
    [InlineData("\"bad\": 5,", "a number")]
    [InlineData("\"bad\": \"5\",", "a text")]
    [InlineData("\"bad\": null,", "null")]
    [InlineData("\"bad\": [1],", "an array")]
    [InlineData("\"bad\": {\"banana\": 1},", "unknown value type")]
    [InlineData("\"bad\": {},", "no type")]
    [InlineData("\"bad\": {\"string\": \"a\", \"int\": 1},", "more than one type")]
    [InlineData("\"bad\": {\"string\": 5},", "not a valid string")]
    [InlineData("\"bad\": {\"int\": 2.5},", "not a valid int")]
    [InlineData("\"bad\": {\"int\": 3000000000},", "not a valid int")]
    [InlineData("\"bad\": {\"int\": \"2\"},", "not a valid int")]
    [InlineData("\"bad\": {\"float\": \"fast\"},", "not a valid float")]
    [InlineData("\"bad\": {\"float\": 1e999},", "not a valid float")]
    [InlineData("\"bad\": {\"float\": true},", "not a valid float")]
    public void A_bad_entry_is_dropped_and_everything_else_is_kept(string entry, string problem)
    {
        var original = Encoding.UTF8.GetBytes(GoodFile(entry));
        File.WriteAllBytes(_dir.Prefs, original);

        var store = _dir.Open();

        Assert.Equal(StoreOpening.Loaded, store.Opening);
        Assert.Equal(["coins", "xyz", "upgrade6.id"], store.Keys);
        Assert.Equal("1234.5", store.GetString("coins"));
        Assert.Equal(2, store.GetInt("xyz", 0));
        Assert.Equal(Caption, store.GetString("upgrade6.id"));
        var dropped = Assert.Single(store.DroppedEntries);
        Assert.Equal("bad", dropped.Key);
        Assert.Contains(problem, dropped.Problem);
        Assert.True(_dir.Logged("\"bad\" was left out"));

        // The original stays beside the repaired file, and the next flush writes the file back clean.
        var aside = Assert.Single(_dir.AsideFiles());
        Assert.StartsWith("prefs.json.bad-entry-", aside);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(_dir.Path, aside)));
        Assert.True(store.Flush());
        var again = _dir.Open();
        Assert.Empty(again.DroppedEntries);
        Assert.Equal(["coins", "xyz", "upgrade6.id"], again.Keys);
    }

    [Fact]
    public void A_text_that_is_not_valid_utf8_costs_only_its_entry()
    {
        var bytes = Encoding.UTF8.GetBytes(GoodFile("\"bad\": {\"string\": \"AB\"},"));
        var at = Array.IndexOf(bytes, (byte)'A');
        bytes[at] = 0xC3; // starts a two-byte sequence that 'B' does not continue
        File.WriteAllBytes(_dir.Prefs, bytes);

        var store = _dir.Open();

        Assert.Equal(StoreOpening.Loaded, store.Opening);
        Assert.Equal("1234.5", store.GetString("coins"));
        Assert.False(store.HasKey("bad") && store.GetString("bad") == "AB");
    }

    [Fact]
    public void A_huge_caption_still_loads_and_saves()
    {
        var huge = new string('x', 5 * 1024 * 1024) + "\nLevel: 1";
        var store = _dir.Open();
        store.SetString("coins", "10");
        store.SetString("upgrade1.id", huge);
        Assert.True(store.Flush());

        var again = _dir.Open();
        Assert.Equal(StoreOpening.Loaded, again.Opening);
        Assert.Equal(huge, again.GetString("upgrade1.id"));
        Assert.Equal("10", again.GetString("coins"));
        Assert.Empty(_dir.AsideFiles());
    }

    [Fact]
    public void Duplicate_keys_keep_the_last_value_in_the_first_place()
    {
        File.WriteAllText(_dir.Prefs, """{"coins": {"string": "1"}, "xyz": {"int": 1}, "coins": {"string": "2"}}""");
        var store = _dir.Open();
        Assert.Equal(["coins", "xyz"], store.Keys);
        Assert.Equal("2", store.GetString("coins"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_starts_from_the_defaults_and_is_left_alone()
    {
        Directory.CreateDirectory(_dir.Prefs);
        File.WriteAllText(Path.Combine(_dir.Prefs, "inside.txt"), "mine");

        var store = _dir.Open();

        Assert.Equal(StoreOpening.Defaults, store.Opening);
        store.SetString("coins", "1");
        Assert.False(store.Flush());
        Assert.True(File.Exists(Path.Combine(_dir.Prefs, "inside.txt")));
    }
}
