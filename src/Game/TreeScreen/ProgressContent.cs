/*
 * Registers the progression's sprites and templates, and wires its parts into a tree screen that
 * is already built. Register has to come first, because the builders refer to sprites by key.
 * BuildScene finds the bar's buttons by name, builds the rain and decoration parts, and hands them
 * to one BottomCtrl, which runs them from then on. BuildAppraise is the template for the rating
 * panel.
 */
using System.Numerics;
using Engine;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Tasks;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The tree screen's progression put together: the task bar, the rain, the decorations and the
/// rating panel register their templates here, and their parts join a built tree screen under
/// one bottom controller.
/// </summary>
internal static class ProgressContent
{
    public static void Register(World world)
    {
        var r = world.Resources;
        PanelArt.Register(r);
        ProgressArt.Register(r);
        TaskBarContent.Register(r);
        RainContent.Register(r);
        DecorationContent.Register(r);
        r.RegisterTemplate(ResPath.Appraise, BuildAppraise);
    }

    /// <summary>Adds the progression features to a built tree screen.</summary>
    public static void BuildScene(GameObject root, GameObject canvas, GameObject bottomBar, GameCtrl game)
    {
        // A child that is missing or renamed gives null here without an error; BottomCtrl checks
        // for null and goes on without that button.
        var propBtn = bottomBar.FindChild("PropBtn")?.GetComponent<Button>();
        var levelBtn = bottomBar.FindChild("ShowLevelUpBtn")?.GetComponent<Button>();
        var houseBtn = bottomBar.FindChild("ShowHouseBtn")?.GetComponent<Button>();

        var rainbow = RainContent.BuildRainbow(root);
        var timer = RainContent.BuildRainTimer(root, game);
        var rainPanel = RainContent.BuildRainPanel(canvas);
        var propPanel = DecorationContent.BuildPropPanel(canvas, game);

        // The charge picture belongs to the rain button, so without the button there is none.
        // BottomCtrl then has nothing to fill and makes the rain ready at once instead of after 30
        // s.
        var charge = propBtn != null ? RainContent.BuildRainButton(bottomBar, propBtn) : null;
        var ctrlObj = new GameObject("BottomCtrl", bottomBar);
        // Kept inactive until the fields are filled, because BottomCtrl.Awake uses them: it links
        // the two panels back to itself, hides the rainbow and timer, and starts the charge.
        ctrlObj.SetActive(false);
        var ctrl = ctrlObj.AddComponent<BottomCtrl>();
        ctrl.PropBtn = propBtn;
        ctrl.ShowLevelUpBtn = levelBtn;
        ctrl.ShowHouseBtn = houseBtn;
        ctrl.levelUpLabel = bottomBar.FindChild("ShowLevelUpBtnLabel")?.Transform;
        ctrl.houseLabel = bottomBar.FindChild("ShowHouseBtnLabel")?.Transform;
        ctrl.caiHongIamge = rainbow;
        ctrl.timeValueImage = charge;
        ctrl.rainTimeCtrl = timer;
        ctrl.rainPanel = rainPanel;
        ctrl.ScenePropCtrl = propPanel;
        ctrl.curPPKCtrl = game.gamePPK;
        // Must stay last, as this lets Awake run with the fields above in place.
        ctrlObj.SetActive(true);
    }

    private static GameObject BuildAppraise()
    {
        var root = Stretched("Appraise");
        var panel = root.AddComponent<Appraise64>();
        var card = PopupCard(root, new Vector2(880, 640));
        Header(card, "RATE US");
        panel.litSprite = Resources.LoadSprite(ProgressArt.MarkOn);
        panel.unlitSprite = Resources.LoadSprite(ProgressArt.MarkOff);
        for (int i = 0; i < 5; i++)
        {
            // The steps of 140 put the stars at x -280, -140, 0, 140 and 280, centred on the card
            // with 20 px between them. The image takes raycasts because it is also the star's tap
            // area.
            var img = Image(card, "Star" + (i + 1), ProgressArt.MarkOff, Center, new Vector2(-280 + i * 140, 40), new Vector2(120, 120), raycast: true);
            var star = img.GameObject.AddComponent<AppraiseStar>();
            // Counts from 1, so the star at stars[i] holds i + 1.
            star.index = i + 1;
            star.image = img;
            star.button = img.GameObject.AddComponent<Button>();
            panel.stars.Add(star);
        }
        panel.rateBtn = Button(card, "RateBtn", UiSprites.ButtonPrimary, "RATE", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), out _);
        panel.closeBtn = CloseButton(card);
        return root;
    }
}
