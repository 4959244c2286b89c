/*
 * Checks the player save tree, from its JSON text up to the store that keeps it in local storage.
 * PlayerDataTests needs no engine world: two golden strings pin the text PlayerDataJson writes,
 * and DataTree reads and writes fields of the same tree by slash-separated path.
 * DataLocalModelTests adds a DataLocalModel component inside a headless world and follows data
 * through update, save and reload. A restart there is LocalStorage opened again on the test's own
 * file plus a second component, so whatever the new store returns must have come from storage.
 */
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Game.Tests.Data;

/// <summary>The saved-data tree: its JSON layout, its paths and its map keys.</summary>
public class PlayerDataTests
{
    /// <summary>
    /// Compared as whole text, so member order, member names and explicit nulls all count. Renaming
    /// or reordering a field of PlayerData breaks the tests that use it, even where the values stay
    /// the same.
    /// </summary>
    const string NewPlayerGolden =
        "{\"playerInfo\":{\"username\":\"Desk-01\",\"email\":\"abc@players.test\",\"exp\":0,\"level\":1,\"idCurrentHead\":1,\"idCurrentColorSkin\":1," +
        "\"slot_1\":\"K_1\",\"slot_2\":\"K_2\",\"loginTime\":[\"2026-03-04 05:06:07\"]}," +
        "\"playerInventory\":{\"cash\":500,\"gold\":200,\"weapons\":{\"K_1\":{\"idGun\":1,\"level\":1},\"K_2\":{\"idGun\":2,\"level\":1}},\"grenade\":2,\"heal\":2}," +
        "\"missions\":{\"K_1\":{\"id\":1,\"mainStar\":0,\"idExtra\":0,\"extraStar\":0,\"chapter\":1," +
        "\"mainQuests\":{\"K_1\":{\"id\":1,\"status\":0},\"K_2\":{\"id\":2,\"status\":0},\"K_3\":{\"id\":3,\"status\":0}},\"extraQuests\":null}}," +
        "\"currentChapter\":1,\"currentMission\":1,\"currentExtraMission\":0," +
        "\"tutorials\":{\"K_1\":{\"id\":1,\"status\":0}},\"statusAllTutorial\":0,\"currentTutorial\":1," +
        "\"CountDownData\":{\"K_1\":{\"id\":1,\"time\":1},\"K_2\":{\"id\":2,\"time\":2},\"K_3\":{\"id\":3,\"time\":3}}," +
        "\"achievements\":{\"K_1\":{\"id\":1,\"status\":0}},\"numberKill\":0,\"numberHeadShot\":0}";

    /// <summary>
    /// Texts start as null, but the login list and the maps start empty rather than null, and
    /// numbers start at zero. Callers can therefore add to a map of a fresh tree without creating
    /// it first.
    /// </summary>
    const string EmptyTreeGolden =
        "{\"playerInfo\":{\"username\":null,\"email\":null,\"exp\":0,\"level\":0,\"idCurrentHead\":0,\"idCurrentColorSkin\":0,\"slot_1\":null,\"slot_2\":null,\"loginTime\":[]}," +
        "\"playerInventory\":{\"cash\":0,\"gold\":0,\"weapons\":{},\"grenade\":0,\"heal\":0},\"missions\":{},\"currentChapter\":0,\"currentMission\":0," +
        "\"currentExtraMission\":0,\"tutorials\":{},\"statusAllTutorial\":0,\"currentTutorial\":0,\"CountDownData\":{},\"achievements\":{},\"numberKill\":0,\"numberHeadShot\":0}";

    [Fact]
    public void NewPlayerRecordMatchesTheStoredLayoutMemberForMember()
    {
        // The time is passed in rather than taken from the clock, so the login text in the golden
        // string, 2026-03-04 05:06:07, comes out the same on each run.
        var data = DataUtilities.NewPlayerData("Desk-01", "abc@players.test", new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));
        Assert.Equal(NewPlayerGolden, PlayerDataJson.Serialize(data));
    }

    [Fact]
    public void EmptyTreeHasEveryMemberWithAbsentTextsNull()
    {
        Assert.Equal(EmptyTreeGolden, PlayerDataJson.Serialize(new PlayerData()));
    }

    [Fact]
    public void TextRoundTripsWithMapsAndNullQuestMap()
    {
        var parsed = PlayerDataJson.Deserialize<PlayerData>(NewPlayerGolden)!;
        // An explicit null in the text must stay null; turning it into an empty map would also
        // change the text written back below.
        Assert.Null(parsed.missions!["K_1"].extraQuests);
        // The comparison is in order: K_1 then K_2, as they stand in the text. The final text
        // comparison depends on that order being kept.
        Assert.Equal(new[] { "K_1", "K_2" }, parsed.playerInventory!.weapons!.Keys);
        Assert.Equal(NewPlayerGolden, PlayerDataJson.Serialize(parsed));
    }

    [Fact]
    public void ANodeMissingNewerMembersKeepsTheirDefaults()
    {
        // players created before achievements and kits existed have no such members in their node
        var parsed = PlayerDataJson.Deserialize<PlayerData>("{\"playerInfo\":{\"level\":4},\"currentMission\":3}")!;
        // Values inside a partly filled record are still read, although playerInfo here carries
        // only its level.
        Assert.Equal(4, parsed.playerInfo!.level);
        Assert.Equal(3, parsed.currentMission);
        // The text has no achievements member, so the deserializer leaves the value a new
        // PlayerData starts with, an empty map. Code that reads old nodes relies on this to avoid
        // null checks.
        Assert.NotNull(parsed.achievements);
        Assert.Empty(parsed.achievements!);
    }

    [Fact]
    public void MemberNamesAreMatchedWithTheirCase()
    {
        // Both names differ from the real members only in the case of their first letter. They are
        // passed over as unknown members instead of being matched or causing an exception, so the
        // fields keep 0 and the empty map.
        var parsed = PlayerDataJson.Deserialize<PlayerData>("{\"CurrentMission\":9,\"countDownData\":{\"K_1\":{\"id\":1,\"time\":5}}}")!;
        Assert.Equal(0, parsed.currentMission);
        Assert.Empty(parsed.CountDownData!);
    }

    /// <summary>
    /// The id is written without padding or grouping, and a negative id keeps its sign, so -2
    /// becomes K_-2. Stored maps are looked up by these exact texts.
    /// </summary>
    [Theory]
    [InlineData(7, "K_7")]
    [InlineData(0, "K_0")]
    [InlineData(123456, "K_123456")]
    [InlineData(-2, "K_-2")]
    public void MapKeysAreKAndTheDecimalId(int id, string key) => Assert.Equal(key, DataUtilities.ToKey(id));

    [Fact]
    public void LoginTimeIsWrittenAndReadInOneFixedForm()
    {
        // The time has whole seconds only. The text form carries no fraction, so a value with
        // milliseconds would not compare equal after the round trip.
        var when = new DateTime(2026, 12, 31, 23, 59, 58);
        string text = DataUtilities.FormatLoginTime(when);
        Assert.Equal("2026-12-31 23:59:58", text);
        Assert.True(DataUtilities.TryParseLoginTime(text, out var back));
        Assert.Equal(when, back);
        // Bad text is answered with false, not with an exception, so callers can test a stored
        // time without a try block.
        Assert.False(DataUtilities.TryParseLoginTime("not a time", out _));
    }

    [Fact]
    public void EveryDataPathWalksToAField()
    {
        var data = DataUtilities.NewPlayerData("n", "e", DateTime.Now);
        // Reflection picks the constants of DataPath, which is why a newly added path is tested
        // without being listed here. The cast requires each constant to be a string.
        var paths = typeof(DataPath).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!).ToList();
        // The exact count keeps the loop from passing on an empty or shortened list. Adding or
        // removing a path constant means changing this number too.
        Assert.Equal(24, paths.Count);
        foreach (var path in paths)
        {
            // The weapon slot constant is only the front part of a path, ending before the slot
            // number. With "1" added it names slot_1; alone it names no field and Read would
            // throw.
            string p = path == DataPath.PLAYER_WEAPON_SLOT ? path + "1" : path;
            DataTree.Read(data, p); // throws for a segment that names no field
        }
        // These check values and not just that the walk succeeds: a new player holds K_1 in the
        // first slot and has 200 gold.
        Assert.Equal("K_1", DataTree.Read(data, DataPath.PLAYER_WEAPON_SLOT + "1"));
        Assert.Equal(200, DataTree.Read(data, DataPath.GOLD));
    }

    /// <summary>
    /// The cases cover a wrong-case first segment, an unknown last segment, a slot number that has
    /// no field, and an empty segment between two slashes.
    /// </summary>
    [Theory]
    [InlineData("playerinventory/cash")]   // case matters
    [InlineData("playerInventory/money")]
    [InlineData("playerInfo/slot_3")]
    [InlineData("playerInventory//cash")]
    public void APathThatNamesNoFieldIsRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => DataTree.Read(new PlayerData(), path));
        // Write must refuse the path as Read does; otherwise a misspelt path would lose the value
        // without notice.
        Assert.Throws<ArgumentException>(() => DataTree.Write(new PlayerData(), path, 1));
    }

    [Fact]
    public void AWriteOfTheWrongKindIsRefusedAndChangesNothing()
    {
        var data = new PlayerData();
        // A numeric text is not converted to int, and null is refused for a number field. Both are
        // checked before assignment, so cash still holds 0 afterwards.
        Assert.Throws<ArgumentException>(() => DataTree.Write(data, DataPath.CASH, "750"));
        Assert.Throws<ArgumentException>(() => DataTree.Write(data, DataPath.CASH, null));
        Assert.Equal(0, data.playerInventory!.cash);
    }

    [Fact]
    public void AWriteBelowAnAbsentRecordCreatesIt()
    {
        var data = PlayerDataJson.Deserialize<PlayerData>("{\"playerInventory\":null}")!;
        // The JSON null replaces the inventory that a new PlayerData starts with, so the walk to
        // cash meets a null record. Write fills that gap and then sets 40, where a plain
        // assignment would fail.
        DataTree.Write(data, DataPath.CASH, 40);
        Assert.Equal(40, data.playerInventory!.cash);
        Assert.Null(PlayerDataJson.Deserialize<PlayerData>("{\"playerInfo\":null}")!.playerInfo);
        // Reading through a null record returns null instead of throwing, even though exp is an
        // int in the tree. Callers that cast the result to int must allow for this.
        Assert.Null(DataTree.Read(PlayerDataJson.Deserialize<PlayerData>("{\"playerInfo\":null}")!, DataPath.PLAYER_INFO_EXP));
    }
}

/// <summary>The local store on the engine's local storage.</summary>
public class DataLocalModelTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    /// <summary>
    /// The test runner makes a new instance of this class for each test, so the random folder name
    /// keeps one test's store file out of another's.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-local-tests", Guid.NewGuid().ToString("N"));
    string StoreFile => Path.Combine(_dir, "store.json");

    public void Dispose()
    {
        _world.Dispose();
        // A test that never opens StoreFile may leave no folder behind. The exception for a
        // missing directory is an IOException, so cleanup does not fail such a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The component needs a scene object, and so the world created above. Called without Restart,
    /// it does not point storage at StoreFile.
    /// </summary>
    DataLocalModel NewStore() => new SceneObject("store").AddComponent<DataLocalModel>();

    /// <summary>A new run: storage read again from its file and a store with nothing in memory.</summary>
    DataLocalModel Restart()
    {
        LocalStorage.Open(StoreFile);
        return NewStore();
    }

    [Fact]
    public void FirstReadOfEmptyStorageCreatesAndSavesAnEmptyTree()
    {
        var store = Restart();
        // No load call comes before this; the first read itself loads the tree, finds nothing
        // stored, and creates and saves an empty one.
        Assert.Equal(0, store.ReadData(DataPath.CURRENT_MISSION));
        Assert.True(LocalStorage.HasKey(DataLocalModel.StorageKey));
        Assert.Equal(PlayerDataJson.Serialize(new PlayerData()), LocalStorage.GetString(DataLocalModel.StorageKey));
    }

    [Fact]
    public void ValuesRecordsAndMapsSurviveARestart()
    {
        var store = Restart();
        // Starting from null separates a callback that never ran from one that reported false; the
        // assertion further down fails for both. It also requires the callback to have run by
        // then, without any world step.
        bool? saved = null;
        store.UpdateData(DataPath.CASH, 750, ok => saved = ok);
        store.UpdateData(DataPath.STATUS_TUTORIAL, StatusTutorial.Completed);
        store.UpdateData(DataPath.PLAYER_INFO_LOGIN_TIME, new List<string> { "2026-01-01 10:00:00" });
        store.UpdateDataDictionary(DataPath.WEAPONS, "K_5", new WeaponData { idGun = 5, level = 1 });
        Assert.True(saved);

        var again = Restart();
        Assert.NotSame(store, again);
        Assert.Equal(750, again.ReadData(DataPath.CASH));
        // The value comes back as the enum and not as a bare number, because the tree is rebuilt
        // into typed records on load.
        Assert.Equal(StatusTutorial.Completed, again.ReadData(DataPath.STATUS_TUTORIAL));
        Assert.Equal(new[] { "2026-01-01 10:00:00" }, (List<string>)again.ReadData(DataPath.PLAYER_INFO_LOGIN_TIME)!);
        var weapon = Assert.IsType<WeaponData>(again.ReadData(DataPath.WEAPONS, "K_5"));
        Assert.Equal((5, 1), (weapon.idGun, weapon.level));
    }

    [Fact]
    public void MapEntriesAreReplacedOrAddedAndOthersKept()
    {
        var store = NewStore();
        // Starts from a new player, whose weapons are K_1 and K_2, both at level 1, so the changes
        // below stand out.
        store.UpdateAllData(PlayerDataJson.Serialize(DataUtilities.NewPlayerData("a", "b", DateTime.Now)));
        store.UpdateDataDictionary(DataPath.WEAPONS, "K_2", new WeaponData { idGun = 2, level = 4 });
        store.UpdateDataDictionary(DataPath.WEAPONS, "K_3", new WeaponData { idGun = 3, level = 1 });
        var weapons = (Dictionary<string, WeaponData>)store.ReadData(DataPath.WEAPONS)!;
        // Replacing K_2 keeps its place and K_3 goes to the end.
        Assert.Equal(new[] { "K_1", "K_2", "K_3" }, weapons.Keys);
        Assert.Equal(1, weapons["K_1"].level);
        Assert.Equal(4, weapons["K_2"].level);
        // A key that is not in the map gives null, not an exception.
        Assert.Null(store.ReadData(DataPath.MISSIONS, "K_9"));
    }

    [Fact]
    public void ASlotPathChangesOnlyThatSlot()
    {
        var store = NewStore();
        store.UpdateAllData(PlayerDataJson.Serialize(DataUtilities.NewPlayerData("a", "b", DateTime.Now)));
        // The int is joined to the text, giving the path that ends in slot_2. The K_1 expected in
        // the other slot comes from the new player record.
        store.UpdateData(DataPath.PLAYER_WEAPON_SLOT + 2, "K_4");
        var info = (PlayerInfo)store.ReadData(DataPath.PLAYER_INFO)!;
        Assert.Equal(("K_1", "K_4"), (info.slot_1, info.slot_2));
    }

    [Fact]
    public void ReadsReturnTheTreesOwnRecords()
    {
        var store = Restart();
        var inventory = (PlayerInventory)store.ReadData(DataPath.INVENTORY)!;
        // This edits the store's live record directly, so the next read sees it at once. Nothing
        // is written by the edit itself, which is why SaveData has to follow before the restart.
        inventory.gold = 77;
        Assert.Equal(77, store.ReadData(DataPath.GOLD));
        store.SaveData();
        Assert.Equal(77, Restart().ReadData(DataPath.GOLD));
    }

    [Fact]
    public void AnUnreadableSaveIsKeptAsideAndNotReplacedUnseen()
    {
        Directory.CreateDirectory(_dir);
        LocalStorage.Open(StoreFile);
        // The text stops after a comma with its braces open, so parsing must fail even though the
        // level could be read.
        const string broken = "{\"playerInfo\":{\"level\":3,";
        LocalStorage.SetString(DataLocalModel.StorageKey, broken);

        var store = Restart();
        // The read still answers, from an empty tree, so a damaged save does not stop the game.
        // Saving that empty tree at this point would destroy the only original text, hence the two
        // checks on the copy and on the key.
        Assert.Equal(0, store.ReadData(DataPath.CURRENT_MISSION));
        Assert.NotNull(store.UnreadableCopy);
        var copies = Directory.GetFiles(_dir, DataLocalModel.StorageKey + ".unreadable-*");
        Assert.Equal(broken, File.ReadAllText(Assert.Single(copies)));
        // the broken text stays in storage until real data replaces it
        Assert.Equal(broken, LocalStorage.GetString(DataLocalModel.StorageKey));

        string cloud = PlayerDataJson.Serialize(DataUtilities.NewPlayerData("a", "b", DateTime.Now));
        Assert.True(store.UpdateAllData(cloud));
        Assert.Equal(cloud, LocalStorage.GetString(DataLocalModel.StorageKey));
    }

    [Fact]
    public void AnUnreadableSaveInMemoryStorageIsKeptUnderItsOwnKey()
    {
        LocalStorage.SetString(DataLocalModel.StorageKey, "[1,2");
        var store = NewStore();
        store.LoadData();
        Assert.StartsWith("local storage key " + DataLocalModel.StorageKey + ".unreadable-", store.UnreadableCopy);
        // Cutting the fixed prefix off the description leaves the real storage key. With no file
        // folder to write into, the copy is another entry in the same storage.
        Assert.Equal("[1,2", LocalStorage.GetString(store.UnreadableCopy!["local storage key ".Length..]));
    }

    [Fact]
    public void ACloudTextThatDoesNotParseKeepsTheLocalTree()
    {
        var store = NewStore();
        store.UpdateData(DataPath.CASH, 120);
        // A word where cash needs a number makes the whole text fail. The result is false and the
        // tree is not partly replaced, so the 120 set before remains.
        Assert.False(store.UpdateAllData("{\"playerInventory\":{\"cash\":\"lots\"}}"));
        Assert.Equal(120, store.ReadData(DataPath.CASH));
    }

    [Fact]
    public void ClearAllDataStartsAnEmptyTree()
    {
        var store = NewStore();
        store.UpdateData(DataPath.NUMBER_KILL, 30);
        bool? done = null;
        store.ClearAllData(ok => done = ok);
        Assert.True(done);
        Assert.Equal(0, store.ReadData(DataPath.NUMBER_KILL));
    }
}
