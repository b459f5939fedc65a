/*
 * Calls the static helpers for versions, account input and leaderboard rows directly, with no host
 * or scene, and compares their answers with tables of cases. The AccountInput checks return null
 * for acceptable input and otherwise the first problem found. GameVersion.IsUpdateRequired returns
 * true or false, or null when the lowest version cannot be read.
 */
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Frontend.Loading;

namespace Orbitrek.Frontend.Tests;

/// <summary>The rules the loading scene applies before anything is sent, and how it reads the version document.</summary>
public class AccountEntryRulesTests
{
    /// <summary>
    /// Parts are compared as whole numbers and missing parts count as zero. So 1.9 is older than
    /// 1.37 because 9 &lt; 37, 1.370 is newer because 370 &gt; 37, and 1.37.0 equals 1.37. Blanks
    /// around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("1.37", "1.37", false)]
    [InlineData("1.37", "1.37.0", false)]
    [InlineData("1.37", "1.36", false)]
    [InlineData("1.37", "1.9", false)]
    [InlineData("1.37", "0.99.5", false)]
    [InlineData("1.37", "1.38", true)]
    [InlineData("1.37", "1.37.2", true)]
    [InlineData("1.37", "11.37", true)]
    [InlineData("1.37", "1.370", true)]
    [InlineData("1.37", "2", true)]
    [InlineData("1.37", " 1.38 ", true)]
    public void An_update_is_needed_only_when_this_version_is_older_than_the_lowest_playable(string installed, string lowest, bool update)
    {
        Assert.Equal(update, GameVersion.IsUpdateRequired(installed, lowest));
    }

    /// <summary>
    /// Null is a third answer beside true and false, so a caller can tell an unreadable version
    /// from an old one. A part too large for an int and a text of nine parts are refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("v1.38")]
    [InlineData("1..38")]
    [InlineData("1.38-beta")]
    [InlineData("1.99999999999")]
    [InlineData("1.2.3.4.5.6.7.8.9")]
    public void A_version_text_that_is_no_number_decides_nothing(string? lowest)
    {
        Assert.Null(GameVersion.IsUpdateRequired("1.37", lowest));
    }

    /// <summary>
    /// The order of the checks shows in the rows: differing passwords are reported before blanks,
    /// as with "p w" and "p x". A tab counts as a blank and not as a control character.
    /// </summary>
    [Theory]
    [InlineData("ann", "pw", "pw", null)]
    [InlineData("ann", "pw", "pW", AccountInput.PasswordsDiffer)]
    [InlineData("ann", "p w", "p x", AccountInput.PasswordsDiffer)]
    [InlineData("ann", "p w", "p w", AccountInput.Blanks)]
    [InlineData("an n", "pw", "pw", AccountInput.Blanks)]
    [InlineData("an\tn", "pw", "pw", AccountInput.Blanks)]
    [InlineData("", "pw", "pw", AccountInput.EmptyFields)]
    [InlineData("ann", "", "", AccountInput.EmptyFields)]
    [InlineData("an\u0007n", "pw", "pw", AccountInput.ControlCharacters)]
    [InlineData("ann", "p\u0000w", "p\u0000w", AccountInput.ControlCharacters)]
    public void Registration_is_checked_before_any_request(string name, string password, string repeated, string? problem)
    {
        Assert.Equal(problem, AccountInput.CheckRegistration(name, password, repeated));
    }

    [Fact]
    public void Lengths_are_capped_as_the_server_caps_them_and_names_are_trimmed()
    {
        // A name and a password of exactly the maximum length pass; one character more is refused.
        Assert.Null(AccountInput.CheckLogin(new string('a', AccountInput.MaxUserNameLength), new string('p', AccountInput.MaxPasswordLength)));
        Assert.Equal(AccountInput.UserNameTooLong, AccountInput.CheckLogin(new string('a', AccountInput.MaxUserNameLength + 1), "pw"));
        Assert.Equal(AccountInput.PasswordTooLong, AccountInput.CheckLogin("ann", new string('p', AccountInput.MaxPasswordLength + 1)));
        Assert.Equal("ann", AccountInput.CleanUserName("  ann \t"));
        // Trimming leaves nothing of three blanks, so the problem is an empty field and not a
        // blank inside a name.
        Assert.Equal(AccountInput.EmptyFields, AccountInput.CheckLogin(AccountInput.CleanUserName("   "), "pw"));
    }

    /// <summary>
    /// Runs of blanks shrink to one, a line break becomes a blank, invisible characters vanish, and
    /// a name with nothing left shows as "?". Fourteen characters fit; a longer name is cut there
    /// and gets an ellipsis. In the last row the cut falls right after the blank, which is dropped
    /// before the ellipsis.
    /// </summary>
    [Theory]
    [InlineData("ann", "ann")]
    [InlineData("  ann   lee ", "ann lee")]
    [InlineData("a\u0007b\u202Ec\nd", "abc d")]
    [InlineData("\u200B\u0000", "?")]
    [InlineData(null, "?")]
    [InlineData("ABCDEFGHIJKLMN", "ABCDEFGHIJKLMN")]
    [InlineData("ABCDEFGHIJKLMNO", "ABCDEFGHIJKLMN…")]
    [InlineData("ABCDEFGHIJKLM 😀😀", "ABCDEFGHIJKLM…")]
    public void Other_players_names_are_shown_without_control_characters_and_cut_to_the_row(string? sent, string shown)
    {
        Assert.Equal(shown, LeaderboardRows.ShownName(sent));
    }

    /// <summary>
    /// The fraction is cut off and not rounded, so 1234.99 shows 1234. NaN shows 0, and values too
    /// large for an int stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1234.99, 1234)]
    [InlineData(-0.5, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e12, int.MaxValue)]
    public void Scores_show_their_whole_part(double value, int shown)
    {
        Assert.Equal(shown, LeaderboardRows.ShownScore(value));
    }
}
