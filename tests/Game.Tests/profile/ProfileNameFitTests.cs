/*
 * Puts names of different widths into the profile and the options panel and measures the label
 * that results. AssertFits holds the shared rule: the text fits the label's width, the font size
 * stays within its two limits, and a name is cut only at the smallest size. The options test
 * repeats the check for a NameChanges value of 1 and of 0, since each shows the name in a
 * different label.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

/// <summary>A name in capitals stays inside its box in the profile and the options panel, at a readable size.</summary>
public class ProfileNameFitTests
{
    public static TheoryData<string> Names => new()
    {
        "WWWWWWWWWWMMMMMMMMMM",   // the widest twenty letters
        "WillowbrookGreenleaf",   // twenty letters of the usual kind: whole, a little smaller
        "Bo",                     // short: whole, at full size
    };

    private static void AssertFits(Text label, string name, int largest, int smallest)
    {
        float width = ((RectTransform)label.transform).size.X;
        string shown = label.plainText, capitals = name.ToUpperInvariant();
        // CapitalsEm gives the width for a font size of 1, so it is multiplied by the size in use;
        // 0.01 allows for float rounding.
        Assert.True(TextFit.CapitalsEm(shown) * label.fontSize <= width + 0.01f, $"\"{shown}\" at {label.fontSize} is wider than {width}");
        Assert.InRange(label.fontSize, smallest, largest);
        // A whole name may have any size in the range, so the checks below concern shortened names
        // only.
        if (shown == capitals) return;
        Assert.Equal(smallest, label.fontSize);
        Assert.EndsWith(TextFit.Ellipsis, shown);
        // With the ellipsis taken off, what is left must be the beginning of the name.
        Assert.StartsWith(shown[..^TextFit.Ellipsis.Length], capitals);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Another_players_name_stays_in_the_profile(string name)
    {
        var game = ShellGame.Start();
        game.Backend.Profiles["P7"] = new PlayerProfile { PlayerId = "P7", DisplayName = name };
        game.PopUps.PopProfile("P7");
        game.Frames(4);
        var profile = game.PopUps.profilePopUp!.GetComponent<ProfilePopUp>()!;
        AssertFits(profile.playerName!, name, profile.nameFontSize, profile.nameSmallestFontSize);
        if (name.Length <= 2) Assert.Equal(profile.nameFontSize, profile.playerName!.fontSize);
        if (name == "WillowbrookGreenleaf") Assert.Equal(name.ToUpperInvariant(), profile.playerName!.text);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_own_name_stays_in_the_options_panel_beside_its_edit_control_and_after_the_change(string name)
    {
        var game = ShellGame.Start();
        game.Data.playerData.displayName = name;
        foreach (var changes in new[] { "1", "0" })
        {
            game.Data.playerData.userData["NameChanges"] = new DataRecord { Value = changes };
            game.PopUps.PopEditProfile();
            game.Frames(3);
            var options = game.PopUps.editProfilePopUp!.GetComponent<EditProfilePopUp>()!;
            var label = changes == "1" ? options.playerName! : options.displayName!;
            // Measuring a hidden label would prove nothing, so the label expected for this count
            // must be on screen; the count is the failure message.
            Assert.True(label.gameObject.activeInHierarchy, changes);
            AssertFits(label, name, options.nameFontSize, options.nameSmallestFontSize);
            // The panel is closed so that the next round opens it afresh with the other count.
            game.PopUps.ClosePopUp(game.PopUps.editProfilePopUp!);
            game.Frames(2);
        }
    }
}
