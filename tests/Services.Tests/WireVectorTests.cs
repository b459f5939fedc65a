/*
 * Holds plugin requests and results to fixed MessagePack bytes, in both directions. Requests are
 * encoded and compared as whole hex strings; results are put together from hex pieces and decoded
 * with Wire.Read. Both directions go through Wire.Options, and Wire.Str supplies the text pieces.
 * The records are arrays without member names, so a member's position is part of the contract and
 * moving one breaks a vector here.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.Leaderboard.Abstractions;
using static Services.Tests.Wire;

namespace Services.Tests;

public class WireVectorTests
{
    /// <summary>
    /// In the vectors 9n opens an array of n elements, C0 is nil, C2 and C3 are false and true,
    /// small numbers are their own byte and FF is -1. So "93", "lb", "0305" reads as board lb,
    /// version 3, range 5. Login and registration by user name differ in one byte, 00 against 01.
    /// </summary>
    public static TheoryData<string, object, string> Requests => new()
    {
        { "high scores, page 0 of 100, current version", new HighScoreQuery { Page = 0, PerPage = 100, LeaderboardShortCode = "globalLeaderboard", LeaderboardVersion = -1 }, "940064" + Str("globalLeaderboard") + "FF" },
        { "my score without user id", new UserScoreQuery { LeaderboardShortCode = "globalLeaderboard", LeaderboardVersion = -1 }, "93" + Str("globalLeaderboard") + "FFC0" },
        { "score of 1234.5 as a 64-bit float", new InsertScoreCommand { LeaderboardShortCode = "lb", Value = 1234.5 }, "93" + Str("lb") + "CB40934A0000000000C0" },
        { "around me", new ScoresSurroundingMeQuery { LeaderboardShortCode = "lb", LeaderboardVersion = 3, Range = 5 }, "93" + Str("lb") + "0305" },
        { "fresh device login", new AuthenticateWithDeviceIdLoginRequest(), "99C2C002C0C0C0C0" + Str("Other") + "C0" },
        { "user name login", new AuthenticateWithUsernamePasswordLoginRequest { DisplayName = "ann", Operation = AuthenticateOperation.Login, Username = "ann", Password = "pw" }, "96C2" + Str("ann") + "00C0" + Str("ann") + Str("pw") },
        { "user name registration", new AuthenticateWithUsernamePasswordLoginRequest { DisplayName = "ann", Operation = AuthenticateOperation.Register, Username = "ann", Password = "pw" }, "96C2" + Str("ann") + "01C0" + Str("ann") + Str("pw") },
        { "default achievement list", new UserAchievementQuery(), "9300CE000186A000" },
        { "one step of campw1", new IncrementCommand { ShortCode = "campw1", Value = 1 }, "92" + Str("campw1") + "01" },
        { "version document", new GetDocumentQuery { CollectionName = "core", DocumentReference = "version" }, "92" + Str("core") + Str("version") },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_encode_as_positional_arrays(string because, object request, string expected)
    {
        // The theory hands over the request as object, so its runtime type is passed to select the
        // record's own formatter.
        var actual = Convert.ToHexString(MessagePack.MessagePackSerializer.Serialize(request.GetType(), request, Options));
        Assert.True(expected == actual, $"{because}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Authentication_result_reads_user_and_created_flag()
    {
        // A user is an array of three: id, name and a nested array with one role.
        var user = "93" + Str("u1") + Str("Ann") + "91" + Str("Player");
        // The outer three are success, a nil message and the data. The data's four are the user,
        // C3 for created, C2 for switched and the token; the flags differ, so exchanging them
        // would be noticed.
        var result = Read<AuthenticationResult>("93C3C094" + user + "C3C2" + Str("tok"));

        Assert.True(result.IsSuccessful);
        Assert.Null(result.Message);
        Assert.True(result.Data!.UserCreated);
        Assert.False(result.Data.UserSwitched);
        Assert.Equal("tok", result.Data.RememberMeToken);
        Assert.Equal(["Player"], result.Data.User!.Roles!);
    }

    [Fact]
    public void Collection_result_reads_inherited_keys_and_total_count()
    {
        // Nine elements. CB4000000000000000 is the double 2.0, and D6FF00000000 is a MessagePack
        // timestamp of zero seconds, which must decode to the Unix epoch. The 04 after the board
        // is its version.
        var score = "99" + Str("00000000-0000-0000-0000-000000000001") + Str("u") + "C0" + "CB4000000000000000" + "01" + "D6FF00000000" + Str("lb") + "04" + "C0";
        // The inherited members come first: success, message and the array of three scores. The
        // total follows as 39 hex = 57, which is independent of how many scores the page carries.
        var result = Read<ScoreCollectionResult>("94C3C093" + score + score + score + "39");

        Assert.Equal(3, result.Data!.Count);
        Assert.Equal(57, result.TotalCount);
        Assert.Equal(4, result.Data[0].LeaderboardVersion);
        Assert.Equal(DateTime.UnixEpoch, result.Data[0].DateInserted);
    }

    [Fact]
    public void Stats_and_achievement_records_read_by_position()
    {
        // The four numbers all differ, so two exchanged positions cannot go unnoticed.
        var stats = Read<Quillmark.Plugins.Achievement.Abstractions.AchievementStatsResult>("950A030205" + Str("ann"));
        Assert.Equal((10, 3, 2, 5, "ann"), (stats.Total, stats.Achieved, stats.Revealed, stats.Hidden, stats.UserName));

        // After three texts, 02 decodes to the state Unlocked and the closing 01 to the previous
        // state Revealed.
        var achievement = Read<UserAchievementResult>("99" + Str("n") + Str("s") + Str("m") + "02C00A0AC001");
        Assert.Equal(AchievementState.Unlocked, achievement.AchievementState);
        Assert.Equal(AchievementState.Revealed, achievement.PreviousAchievementState);
        Assert.Null(achievement.Icon);
    }

    /// <summary>
    /// The array announces three elements where the record knows two. The reader takes the first
    /// two by position and steps over the rest, so a sender may append members at the end, but not
    /// insert them earlier.
    /// </summary>
    [Fact]
    public void Records_with_extra_elements_skip_them()
    {
        var query = Read<GetDocumentQuery>("93" + Str("core") + Str("version") + "C3");
        Assert.Equal(("core", "version"), (query.CollectionName, query.DocumentReference));
    }
}
