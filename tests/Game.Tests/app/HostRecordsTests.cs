/*
 * Pins the exact text of the records exchanged with the host, both the JSON from JsonUtility and
 * the log text from ToString. The expected strings are compared whole, so field order, spelling,
 * separators and defaults are all part of the contract. A renamed, moved or added field shows up
 * here first.
 */
using Engine.Assets;

namespace Game.Tests.App;

[Collection(HostCollection.Name)]
public sealed class HostRecordsTests : GameHostTest
{
    [Fact]
    public void A_session_record_without_players_parses_with_an_empty_list_and_ends_its_text_at_multiGameId()
    {
        // The input leaves out the player list and most texts and carries an unknown key. The list
        // comes out empty instead of null, absent texts print as nothing, and "other" is ignored.
        var info = JsonUtility.FromJson<GameInfo>("{\"uid\":\"u1\",\"gameId\":\"10\",\"multiGameId\":\"m9\",\"gameVoice\":true,\"gameScore\":12,\"other\":1}")!;
        Assert.Empty(info.userDate);
        Assert.Equal(
            "uid: u1,gameId: 10,gameName: ,screen_orientation:,pkId:,gameType:,gamePath :,gameScore:12,gameVoice:True,ip:,singleGame:," +
            "win_cnt:0,stageRank:0,fromGo:False,roomId:,multiGameId:m9",
            info.ToString());
    }

    [Fact]
    public void The_session_text_appends_each_player_with_no_separator_and_leaves_out_three_fields()
    {
        // These three fields are given values because the printed text leaves them out; with
        // defaults their absence would prove less.
        var info = new GameInfo { isTeam = true, platform_cal = "0", gameShowAd = "1" };
        info.userDate.Add(new PlayerInfo { uid = "a", name = "甲", sex = 1, headImg = "h", isRobot = true });
        info.userDate.Add(new PlayerInfo { uid = "b" });
        // The players follow multiGameId directly and run into each other, hence "Trueuid: b". A
        // reader of this text cannot split it by commas.
        Assert.EndsWith(
            ",multiGameId:uid: a,name: 甲,sex: 1,headImg: h,isRobot:Trueuid: b,name: ,sex: 0,headImg: ,isRobot:False",
            info.ToString());
        Assert.DoesNotContain("isTeam", info.ToString());
    }

    [Fact]
    public void The_test_session_record_writes_every_key_in_order()
    {
        // Only two fields are set, yet the others are written too, as "", 0, false or []. The
        // order is the one the host sees.
        var json = JsonUtility.ToJson(new GameInfo { uid = "test10001", gameId = "10" });
        Assert.Equal(
            "{\"uid\":\"test10001\",\"gameId\":\"10\",\"gameName\":\"\",\"screen_orientation\":\"\",\"pkId\":\"\",\"gameType\":\"\"," +
            "\"gamePath\":\"\",\"gameScore\":0,\"gameVoice\":false,\"ip\":\"\",\"singleGame\":\"\",\"win_cnt\":0,\"stageRank\":0," +
            "\"fromGo\":false,\"isTeam\":false,\"roomId\":\"\",\"multiGameId\":\"\",\"platform_cal\":\"\",\"gameShowAd\":\"\",\"userDate\":[]}",
            json);
    }

    [Fact]
    public void Absent_texts_are_written_as_empty_strings()
    {
        // Null is forced past the compiler's check, to hold that neither output prints "null" or
        // throws for it.
        var info = new GameInfo { uid = null!, gameName = null! };
        Assert.StartsWith("{\"uid\":\"\",\"gameId\":\"\",\"gameName\":\"\"", JsonUtility.ToJson(info));
        Assert.StartsWith("uid: ,gameId: ,gameName: ,", info.ToString());
    }

    [Fact]
    public void Single_game_data_round_trips_and_prints_its_lists()
    {
        // The keys stand in the order in which they are written, so the output can be compared
        // with this very string.
        var json = "{\"player_level\":3,\"exp\":40,\"high_score\":900,\"history_high_score\":1000,\"gold\":55,\"level\":2," +
                   "\"cur_skins\":[1,2],\"maps\":[{\"map_id\":1,\"map_high\":80},{\"map_id\":2,\"map_high\":0}]," +
                   "\"skins\":[{\"skin_id\":4,\"skin_level\":1,\"skin_ability\":2,\"skin_lock\":0}]}";
        var info = JsonUtility.FromJson<SingleInfo>(json)!;
        Assert.Equal(json, JsonUtility.ToJson(info));
        // The high score 900 is printed, the history high score 1000 is not. Each current skin is
        // preceded by a comma, giving ",1,2", while the maps join without a separator.
        Assert.Equal(
            "player_level:3, exp:40, h_score:900, gold:55, level:2, cur_skins:,1,2, maps:map_id: 1, high: 80map_id: 2, high: 0, " +
            "skins:id:4, level: 1, ability:2, lock:0",
            info.ToString());
    }

    [Fact]
    public void Empty_single_game_data_prints_empty_lists()
    {
        // The labels stay even when nothing follows them, and the new record's lists can be
        // printed without being filled first.
        Assert.Equal("player_level:0, exp:0, h_score:0, gold:0, level:0, cur_skins:, maps:, skins:", new SingleInfo().ToString());
    }

    [Fact]
    public void The_advertisement_answer_reads_its_two_texts()
    {
        // adsType is text even when it reads "true", so it is compared as a string and not as a
        // bool.
        var ads = JsonUtility.FromJson<AdsBackInfo>("{\"senceName\":\"revive\",\"adsType\":\"true\"}")!;
        Assert.Equal(("revive", "true"), (ads.senceName, ads.adsType));
        Assert.Equal("{\"senceName\":\"\",\"adsType\":\"\"}", JsonUtility.ToJson(new AdsBackInfo()));
    }
}
