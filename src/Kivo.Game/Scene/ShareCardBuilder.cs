/*
 * Lays out one square card and gives its changeable parts to the shared Render object in
 * p.ShareCard; until those are filled in, the card shows only the logo, the name and the tagline.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>
/// The share card: always active (it is found by its tag) but laid out beside the screen, where it is
/// never seen; a share renders it on its own.
/// </summary>
internal static class ShareCardBuilder
{
    public static void Build(SceneParts p)
    {
        var canvas = Ui.Screen(p.Scene, "ShareCardCanvas", sortOrder: -10, active: true);
        // The card is 1080 wide, so its left edge lies at 4000 - 540 = 3460, far beyond the
        // reference canvas's right edge at 540.
        var card = Ui.Node(canvas, "ShareCard", At.Center, new Vector2(4000, 0), new Vector2(1080, 1080));
        card.Tag = "ShareScoreImage";
        p.ShareCardObject = card;
        Ui.Image(card, Pictures.RoundedRect(270, 270, 24), Palette.Navy);

        Ui.Image(card, "Logo", Pictures.Icon(IconKind.Logo, 192), Color.White, At.Top, new Vector2(-150, -140), new Vector2(150, 150));
        Ui.Label(card, "Name", "KIVO", 110, Palette.Text, At.Top, new Vector2(90, -140), new Vector2(400, 150));

        var r = p.ShareCard;
        r.text = Ui.Label(card, "Score", "", 320, Palette.Text, At.Center, new Vector2(0, 20), new Vector2(1000, 380));
        r.BadgeSprite = Pictures.Gear(256);
        // At zero alpha the badge draws nothing although its node is active. Its heights, -70 to
        // 230, overlap the score's, -170 to 210, so both filled in as laid out here would collide.
        r.Badge = Ui.Image(card, "Badge", null, Palette.Yellow.WithAlpha(0f), At.Center, new Vector2(0, 80), new Vector2(300, 300));
        r.achieveInitial = Ui.Label(r.Badge.Owner, "Initial", "", 96, Palette.Text, At.Center, Vector2.Zero, new Vector2(280, 160));
        r.achieveTitle = Ui.Label(card, "Title", "", 96, Palette.Text, At.Center, new Vector2(0, -180), new Vector2(1000, 130));
        r.achieveInitial.Owner.SetActive(false);
        r.achieveTitle.Owner.SetActive(false);
        Ui.Label(card, "Tagline", "Can you beat it?", 54, Palette.TextDim, At.Bottom, new Vector2(0, 120), new Vector2(1000, 80));
    }
}
