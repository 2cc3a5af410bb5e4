using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Ui;
using static Vanguard.Game.UiBuild;

namespace Vanguard.Game;

// The whole interface, built in code for a 1280x720 landscape canvas that scales to the window.
public partial class CanvasManager
{
    public const float HEAD_HEIGHT = 64;
    public const float FOOT_HEIGHT = 88;

    /// Builds the hub with every screen, panel and template and makes it live. Returns the root.
    public static SceneObject Create(World world)
    {
        var root = Build(world);
        world.Spawn(root);
        return root;
    }

    /// The hub's whole tree, detached: a scene that spawns its own roots spawns it. It holds the
    /// tutorial too, since the tutorial points at the hub's controls.
    public static SceneObject Build(World world)
    {
        var root = new SceneObject("CanvasManager");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortOrder = 10;
        var hub = root.AddComponent<CanvasManager>();
        hub.Canvas = canvas;
        new Builder(hub, root, world).Build();
        return root;
    }

    private sealed class Builder(CanvasManager hub, SceneObject root, World world)
    {
        private Teaching1 _teaching = null!;

        public void Build()
        {
            var tutorial = Node(root, "Tutorial");
            _teaching = tutorial.AddComponent<Teaching1>();

            BuildBattleHud();
            BuildBattleEnd();
            BuildPause();
            BuildArmyScreen();
            BuildShopScreen();
            BuildHeadBar();
            BuildFootMenu();
            BuildInformationPanel();
            BuildConfirmDialog();
            BuildOptions();
            BuildGameInfo();
            BuildTemplates();

            var message = Label(root, "Message", "", 30, UiLooks.Gold, TextAlign.Center, bold: true);
            message.SceneObject.Place(0.5f, 1f, 0, -150, 900, 48).Hidden();
            hub.MessageText = message;
            var log = Label(root, "Log", "", 14, UiLooks.SoftText, TextAlign.BottomLeft);
            log.SceneObject.Place(0, 0, 12, 96, 700, 80).Hidden();
            hub.LogText = log;

            _teaching._armyBtn = hub._armyBtn?.SceneObject;
            _teaching._shopBtn = hub._shopBtn?.SceneObject;
            _teaching._armyPanel = hub.ArmyPanel;
            _teaching._armyUIDailyPromotion = hub.ArmyDailyPromotionPanel;
            _teaching._shopUIDailyPromotion = hub.ShopDailyPromotionPanel;
            _teaching._confirmPanelConfirmBtn = hub._uiConfirmInfo?._confirmButton?.SceneObject;
            _teaching._infoLevelUpBtn = hub._uiUnitInformation?.LevelUpButton?.SceneObject;
        }

        // Sounds the game synthesises at start, by name; without them the players stay silent.
        public const string COIN_SOUND = "coin";
        public const string STAR_LOST_SOUND = "star_lost";
        public const string VICTORY_SOUND = "victory";
        public const string CLICK_SOUND = "ui_click";
        public const string CONFIRM_SOUND = "ui_confirm";

        /// The interface's action sound on an object.
        private void UiSoundOn(SceneObject carrier, string clip)
        {
            carrier.AddComponent<AudioSource>();
            var sounds = carrier.AddComponent<UiSounds>();
            sounds.Clip1 = world.Audio.GetClip(clip);
            sounds.Clip2 = world.Audio.GetClip(CLICK_SOUND);
        }

        /// An effect sound on an interface object that must outlive its sound.
        private void EffectSoundOn(SceneObject carrier, string clip)
        {
            carrier.AddComponent<AudioSource>();
            var sounds = carrier.AddComponent<EffectSounds>();
            sounds.DelayToDestroy = 0;
            sounds.EffectSound = world.Audio.GetClip(clip);
        }

        // ---- battle --------------------------------------------------------------------------

        private void BuildBattleHud()
        {
            var hud = Node(root, "BattleHud").Fill().Hidden();
            hub.LevelUI.Add(hud);

            var manaBox = Node(hud, "Mana").Place(0, 1, 20, -18, 380, 40);
            var manaIcon = Image(manaBox, "Icon", UiLooks.Energy, Color.White);
            manaIcon.SceneObject.Place(0, 0.5f, 0, 0, 40, 40);
            hub.ManaPointsBar = FillBar(manaBox, "ManaBar", UiLooks.Accent, out var manaTrack);
            // The interface action sound rides on the mana bar.
            UiSoundOn(hub.ManaPointsBar.SceneObject, CLICK_SOUND);
            manaTrack.Place(0, 0.5f, 48, 0, 330, 30);
            hub.EnergyText = Label(manaTrack, "EnergyText", "0/0", 22, UiLooks.Text, TextAlign.Center, bold: true);
            hub.EnergyText.SceneObject.Fill();

            var bonusBox = Node(hud, "Bonus").Place(0, 1, 20, -66, 380, 34);
            var bonusIcon = Image(bonusBox, "Icon", UiLooks.Gem, UiLooks.Gold);
            bonusIcon.SceneObject.Place(0, 0.5f, 4, 0, 32, 32);
            hub.BonusPointsBar = FillBar(bonusBox, "BonusBar", UiLooks.Gold, out var bonusTrack);
            bonusTrack.Place(0, 0.5f, 48, 0, 260, 24);
            hub.BonusText = Label(bonusTrack, "BonusText", "0/3", 18, UiLooks.Text, TextAlign.Center, bold: true);
            hub.BonusText.SceneObject.Fill();

            hub.StarsPanel = StarRow(hud, "Stars", 44);
            hub.StarsPanel.Place(0.5f, 1, 0, -14, 170, 50);
            EffectSoundOn(hub.StarsPanel, STAR_LOST_SOUND);

            var pause = Button(hud, "Pause", "II", hub, nameof(PauseOnOff), UiLooks.PanelLight, 26);
            pause.SceneObject.Place(1, 1, -20, -18, 56, 56);
            var reshuffle = Button(hud, "Reshuffle", "Shuffle", hub, nameof(ResetCellsPositions), new Color(120, 90, 200), 20);
            reshuffle.SceneObject.Place(0, 0, 20, 20, 150, 52);
            hub.UpdateCrystalsButton = reshuffle.SceneObject;
        }

        private static SceneObject StarRow(SceneObject parent, string name, float size)
        {
            var row = Node(parent, name);
            var layout = row.AddComponent<LayoutGroup>();
            layout.Direction = LayoutDirection.Horizontal;
            layout.Spacing = 8;
            layout.StretchAcross = false;
            for (int i = 0; i < 3; i++)
            {
                var star = Image(row, "Star" + (i + 1), UiLooks.Star, Color.White);
                star.SceneObject.Rect().SizeDelta = new Vector2(size, size);
            }
            return row;
        }

        private void BuildBattleEnd()
        {
            var panel = Node(root, "BattleEnd").Fill().Hidden();
            AddImage(panel, UiLooks.Solid, UiLooks.Dim);
            hub.BattleEndPanel = panel;
            var box = Node(panel, "Box").Place(0.5f, 0.5f, 0, 0, 560, 420);
            AddImage(box, UiLooks.Rounded, UiLooks.Panel);
            hub.VictoryText = Label(box, "Victory", "Victory!", 54, UiLooks.Gold, TextAlign.Center, bold: true);
            hub.VictoryText.SceneObject.Place(0.5f, 1, 0, -24, 500, 70).Hidden();
            EffectSoundOn(hub.VictoryText.SceneObject, VICTORY_SOUND);
            hub.GameOverText = Label(box, "GameOver", "Defeat", 54, new Color(235, 80, 70), TextAlign.Center, bold: true);
            hub.GameOverText.SceneObject.Place(0.5f, 1, 0, -24, 500, 70).Hidden();
            hub.BattleEndStarsPanel = StarRow(box, "Stars", 64);
            hub.BattleEndStarsPanel.Place(0.5f, 1, 0, -104, 220, 70);
            hub.BattleGoldText = Label(box, "Gold", "Gold: 0", 32, UiLooks.Gold, TextAlign.Center, bold: true);
            hub.BattleGoldText.SceneObject.Place(0.5f, 1, 0, -190, 400, 44);
            var goldCoin = Image(hub.BattleGoldText.SceneObject, "Coin", UiLooks.Coin, Color.White);
            goldCoin.SceneObject.Place(0, 0.5f, 40, 0, 36, 36);
            EffectSoundOn(goldCoin.SceneObject, COIN_SOUND);

            hub.TryAgain = Button(box, "TryAgain", "Try again", hub, nameof(TryAgainRestart), new Color(200, 110, 40));
            hub.TryAgain.SceneObject.Place(0.5f, 0, -130, 96, 220, 60).Hidden();
            hub.GoToMap = Button(box, "GoToMap", "Map", hub, "LoadMapScene", UiLooks.Good);
            hub.GoToMap.SceneObject.Place(0.5f, 0, 130, 96, 220, 60).Hidden();
            hub.GoldRevard = Button(box, "GoldReward", "Extra gold", hub, "RevardLevelGold", UiLooks.Gold, 22);
            hub.GoldRevard.SceneObject.Place(0.5f, 0, 0, 24, 240, 52).Hidden();
            hub.GoldRevard.Interactable = false;
            var fit = box.AddComponent<FitBattleEnd>();
            fit.Victory = hub.VictoryText.SceneObject;
            fit.Buttons = [hub.TryAgain.SceneObject.Rect(), hub.GoToMap.SceneObject.Rect()];
        }

        private void BuildPause()
        {
            var panel = Node(root, "Pause").Fill().Hidden();
            AddImage(panel, UiLooks.Solid, UiLooks.Dim);
            hub._pausePanel = panel;
            Label(panel, "Title", "Paused", 60, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 0.5f, 0, 70, 500, 80);
            var resume = Button(panel, "Resume", "Resume", hub, nameof(PauseOnOff), UiLooks.Good, 28);
            resume.SceneObject.Place(0.5f, 0.5f, 0, -30, 260, 70);
            Label(panel, "Keys", "Esc resumes", 20, UiLooks.SoftText).SceneObject.Place(0.5f, 0.5f, 0, -100, 400, 30);
        }

        // ---- army and shop ---------------------------------------------------------------------

        private SceneObject Screen(string name)
        {
            var screen = Node(root, name).Fill(0, FOOT_HEIGHT, 0, HEAD_HEIGHT).Hidden();
            AddImage(screen, UiLooks.Solid, new Color(22, 26, 38, 250));
            return screen;
        }

        private void BuildArmyScreen()
        {
            var screen = Screen("Army");
            hub.ArmyPanel = screen;

            var squadBox = Node(screen, "Squad");
            var squadRect = squadBox.Rect();
            squadRect.AnchorMin = new Vector2(0, 1);
            squadRect.AnchorMax = new Vector2(1, 1);
            squadRect.Pivot = new Vector2(0.5f, 1);
            squadRect.AnchoredPosition = new Vector2(0, -8);
            squadRect.SizeDelta = new Vector2(-24, 116);
            AddImage(squadBox, UiLooks.Rounded, UiLooks.Panel, catchesPointer: false);
            Label(squadBox, "Title", "Squad", 24, UiLooks.Text, TextAlign.Left, bold: true).SceneObject.Place(0, 0.5f, 18, 0, 120, 40);
            hub.ArmySquadsPanel = squadBox;
            var strip = Node(squadBox, "Strip").Place(0, 0.5f, 140, 0, 560, 104);
            strip.Rect().Pivot = new Vector2(0, 0.5f);
            var stripLayout = strip.AddComponent<LayoutGroup>();
            stripLayout.Direction = LayoutDirection.Horizontal;
            stripLayout.Spacing = 12;
            stripLayout.StretchAcross = false;
            stripLayout.Padding = new Vector4(0, 0, 4, 4);
            strip.AddComponent<UISquad>()._miniCardPrefab = MiniCardTemplate();
            Label(squadBox, "Help", "Tap a card to open it; Use puts the unit in its colour's slot.", 18, UiLooks.SoftText, TextAlign.Left)
                .SceneObject.Fill(720, 8, 16, 8);

            var scroll = ScrollArea(screen, "Scroll", out var content);
            scroll.SceneObject.Fill(0, 0, 0, 132);
            content.Rect().SizeDelta = new Vector2(1280, 10);
            hub.ArmyScrollView = scroll;
            hub.ArmyScrolledPanel = content;
            hub.ArmyDailyPromotionPanel = PromotionPanel(content, "ArmyPromotions", "Daily promotions", nameof(RevardUpdateArmyDailyPromotions));
        }

        private void BuildShopScreen()
        {
            var screen = Screen("Shop");
            hub.ShopPanel = screen;
            var scroll = ScrollArea(screen, "Scroll", out var content);
            scroll.SceneObject.Fill(0, 0, 0, 8);
            content.Rect().SizeDelta = new Vector2(1280, 10);
            hub.ShopScrollView = scroll;
            hub.ShopDailyPromotionPanel = PromotionPanel(content, "ShopPromotions", "Shop", nameof(RevardUpdateArmyDailyShopPromotions));
        }

        private UIDailyPromotion PromotionPanel(SceneObject parent, string name, string title, string refreshMethod)
        {
            var o = Node(parent, name);
            o.Rect().SizeDelta = new Vector2(1256, 300);
            AddImage(o, UiLooks.Rounded, UiLooks.Panel, catchesPointer: false);
            Label(o, "Title", title, 28, UiLooks.Gold, TextAlign.Left, bold: true).SceneObject.Place(0, 1, 20, -8, 400, 40).Rect().Pivot = new Vector2(0, 1);
            var panel = o.AddComponent<UIDailyPromotion>();
            panel.TimeToAutoUpdateText = Label(o, "Timer", "", 18, UiLooks.SoftText, TextAlign.Right);
            panel.TimeToAutoUpdateText.SceneObject.Place(1, 1, -190, -14, 460, 30).Rect().Pivot = new Vector2(1, 1);
            panel.UpdateButton = Button(o, "Refresh", "Refresh", hub, refreshMethod, UiLooks.Accent, 20);
            panel.UpdateButton.SceneObject.Place(1, 1, -16, -8, 160, 44).Rect().Pivot = new Vector2(1, 1);
            var cards = Node(o, "Cards").Fill(16, 12, 16, 60);
            var layout = cards.AddComponent<LayoutGroup>();
            layout.Direction = LayoutDirection.Grid;
            layout.CellSize = new Vector2(142, 228);
            layout.Spacing = 10;
            var fit = o.AddComponent<FitToGrid>();
            fit.Grid = layout;
            fit.HorizontalMargin = 32;
            fit.VerticalMargin = 72;
            panel.PromotionsPanel = cards;
            panel.CardTemplate = PromotionCardTemplate();
            return panel;
        }

        private static UIDailyPromotionCardInfo PromotionCardTemplate()
        {
            var o = Node(null, "PromotionCard");
            o.Rect().SizeDelta = new Vector2(142, 228);
            var background = AddImage(o, UiLooks.Rounded, UiLooks.PanelLight);
            var card = o.AddComponent<UIDailyPromotionCardInfo>();
            card.Background = background;
            card._goldSprite = UiLooks.Coin;
            var button = o.AddComponent<Button>();
            button.TargetGraphic = background;
            button.ClickTarget = card;
            button.ClickMethod = "OnCardClick";
            card.IconColor = Image(o, "Colour", UiLooks.Circle, Color.White);
            card.IconColor.SceneObject.Place(0, 1, 8, -8, 22, 22).Rect().Pivot = new Vector2(0, 1);
            card.Icon = Image(o, "Icon", null, Color.White);
            card.Icon.SceneObject.Place(0.5f, 1, 0, -20, 84, 84).Rect().Pivot = new Vector2(0.5f, 1);
            card.Icon.PreserveAspect = true;
            card.NameText = Label(o, "Name", "", 18, UiLooks.Text, TextAlign.Center, bold: true);
            card.NameText.SceneObject.Place(0.5f, 0, 0, 92, 134, 28);
            card.PointsText = Label(o, "Points", "", 20, UiLooks.Gold, TextAlign.Center, bold: true);
            card.PointsText.SceneObject.Place(0.5f, 0, 0, 62, 134, 28);
            var cost = Node(o, "Cost").Place(0.5f, 0, 0, 10, 126, 40);
            AddImage(cost, UiLooks.RoundedSmall, new Color(0, 0, 0, 120), catchesPointer: false);
            card.CostText = Label(cost, "Text", "", 20, Color.White, TextAlign.Center, bold: true);
            card.CostText.SceneObject.Fill();
            HintMarker(o, 0, 30);
            return card;
        }

        private static UIMiniUnitCard MiniCardTemplate()
        {
            var o = Node(null, "MiniCard");
            o.Rect().SizeDelta = new Vector2(100, 96);
            var background = AddImage(o, UiLooks.Rounded, Color.White);
            var card = o.AddComponent<UIMiniUnitCard>();
            card.Background = background;
            var button = o.AddComponent<Button>();
            button.TargetGraphic = background;
            button.ClickTarget = card;
            button.ClickMethod = nameof(UIMiniUnitCard.OnCardClick);
            card.Icon = Image(o, "Icon", null, Color.White);
            card.Icon.SceneObject.Place(0.5f, 1, 0, -6, 60, 60).Rect().Pivot = new Vector2(0.5f, 1);
            card.Icon.PreserveAspect = true;
            card.IconColor = Image(o, "Colour", UiLooks.Circle, Color.White);
            card.IconColor.SceneObject.Place(0, 1, 6, -6, 20, 20).Rect().Pivot = new Vector2(0, 1);
            card.LevelText = Label(o, "Level", "", 18, UiLooks.Text, TextAlign.Center, bold: true);
            card.LevelText.SceneObject.Place(0.5f, 0, 0, 14, 96, 24);
            return card;
        }

        // ---- head bar and bottom menu ----------------------------------------------------------

        private void BuildHeadBar()
        {
            // The head bar and the bottom menu start up over the map; a level hides them.
            var head = Node(root, "Head").Place(0.5f, 1, 0, 0, 1280, HEAD_HEIGHT);
            head.Rect().AnchorMin = new Vector2(0, 1);
            head.Rect().AnchorMax = new Vector2(1, 1);
            head.Rect().SizeDelta = new Vector2(0, HEAD_HEIGHT);
            head.Rect().Pivot = new Vector2(0.5f, 1);
            AddImage(head, UiLooks.Solid, new Color(16, 20, 30, 240));
            hub.HeadPanel = head;
            var goldBox = Node(head, "Gold").Place(0, 0.5f, 16, 0, 240, 48);
            goldBox.Rect().Pivot = new Vector2(0, 0.5f);
            AddImage(goldBox, UiLooks.Rounded, UiLooks.PanelLight, catchesPointer: false);
            hub.GoldText = Label(goldBox, "GoldText", "0", 26, UiLooks.Gold, TextAlign.Left, bold: true);
            hub.GoldText.SceneObject.Fill(52, 0, 8, 0);
            // The coin sits inside the counter so flying coins land on it and ring its sound.
            var coin = Image(hub.GoldText.SceneObject, "Coin", UiLooks.Coin, Color.White);
            coin.SceneObject.Place(0, 0.5f, -44, 0, 36, 36).Rect().Pivot = new Vector2(0, 0.5f);
            EffectSoundOn(coin.SceneObject, COIN_SOUND);

            var options = Button(head, "Options", "", hub, nameof(OpenOptions), UiLooks.PanelLight, 20, UiLooks.Gear);
            options.SceneObject.Place(1, 0.5f, -16, 0, 48, 48).Rect().Pivot = new Vector2(1, 0.5f);
            var info = Button(head, "Info", "?", hub, nameof(OpenGameInfo), UiLooks.PanelLight, 28);
            info.SceneObject.Place(1, 0.5f, -76, 0, 48, 48).Rect().Pivot = new Vector2(1, 0.5f);
        }

        private void BuildFootMenu()
        {
            var foot = Node(root, "Foot");
            var rt = foot.Rect();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(0, FOOT_HEIGHT);
            AddImage(foot, UiLooks.Solid, new Color(16, 20, 30, 245));
            hub.FootMenuPanel = foot;
            hub._battleMapBtn = MenuButton(foot, "MapButton", "Map", -300, nameof(ShowMapPanel));
            hub._armyBtn = MenuButton(foot, "ArmyButton", "Army", 0, nameof(ShowArmyPanel));
            hub._shopBtn = MenuButton(foot, "ShopButton", "Shop", 300, nameof(ShowShopPanel));
            hub._armyLevelUpsAndGiftsInfo = Badge(hub._armyBtn.SceneObject, out hub._armyLevelUpsAndGiftsInfoText);
            hub._shopGiftsInfo = Badge(hub._shopBtn.SceneObject, out hub._shopGiftsInfoText);
            HintMarker(hub._armyBtn.SceneObject, 0, 44);
            HintMarker(hub._shopBtn.SceneObject, 0, 44);
        }

        private Button MenuButton(SceneObject foot, string name, string caption, float x, string method)
        {
            var b = Button(foot, name, caption, hub, method, Color.White, 28, UiLooks.MenuHighlighted);
            b.SceneObject.Place(0.5f, 0.5f, x, 0, 260, 64);
            b.PressedPicture = UiLooks.MenuPressed;
            b.HighlightedPicture = UiLooks.MenuHighlighted;
            return b;
        }

        private static SceneObject Badge(SceneObject button, out Text text)
        {
            var badge = Node(button, "Badge").Place(1, 1, -6, -6, 34, 34).Hidden();
            AddImage(badge, UiLooks.Circle, new Color(230, 50, 50), catchesPointer: false);
            text = Label(badge, "Count", "", 20, Color.White, TextAlign.Center, bold: true);
            text.SceneObject.Fill();
            return badge;
        }

        // ---- information panel and confirmation dialog ----------------------------------------

        private static SceneObject Modal(SceneObject root, string name, float w, float h, out SceneObject box)
        {
            var modal = Node(root, name).Fill().Hidden();
            AddImage(modal, UiLooks.Solid, UiLooks.Dim);
            box = Node(modal, "Box").Place(0.5f, 0.5f, 0, 0, w, h);
            AddImage(box, UiLooks.Rounded, UiLooks.Panel);
            return modal;
        }

        private static Button CloseButton(SceneObject box, Behaviour target, string method)
        {
            var close = Button(box, "Close", "", target, method, new Color(200, 70, 70), 20, UiLooks.Circle);
            close.SceneObject.Place(1, 1, 14, 14, 48, 48);
            Image(close.SceneObject, "X", UiLooks.Cross, Color.White).SceneObject.Fill(12, 12, 12, 12);
            return close;
        }

        private void BuildInformationPanel()
        {
            var modal = Modal(root, "UnitInformation", 980, 580, out var box);
            var info = modal.AddComponent<UIUnitInformation>();
            UiSoundOn(modal, CONFIRM_SOUND);
            hub._uiUnitInformation = info;
            CloseButton(box, info, nameof(UIUnitInformation.Close));

            var cardView = CardTemplate(forDialog: true);
            cardView.SceneObject.SetParent(box);
            cardView.SceneObject.Place(0, 1, 40, -40, 170, 226).Rect().Pivot = new Vector2(0, 1);
            info._uiCardUnitInfo = cardView;

            info.Name = Label(box, "Name", "", 34, UiLooks.Text, TextAlign.Left, bold: true);
            info.Name.SceneObject.Place(0, 1, 230, -40, 320, 44).Rect().Pivot = new Vector2(0, 1);
            info.RankTypeAndRace = Label(box, "RankRace", "", 22, UiLooks.Text, TextAlign.Left, bold: true);
            info.RankTypeAndRace.SceneObject.Place(0, 1, 230, -88, 320, 30).Rect().Pivot = new Vector2(0, 1);
            info.Description = Label(box, "Description", "", 18, UiLooks.SoftText, TextAlign.TopLeft);
            info.Description.SceneObject.Place(0, 1, 40, -290, 460, 150).Rect().Pivot = new Vector2(0, 1);

            var previews = Node(box, "Previews").Place(0, 1, 230, -134, 320, 44);
            previews.Rect().Pivot = new Vector2(0, 1);
            Label(previews, "Title", "Crystal level:", 18, UiLooks.SoftText, TextAlign.Left).SceneObject.Place(0, 0.5f, 0, 0, 120, 30).Rect().Pivot = new Vector2(0, 0.5f);
            for (int level = 1; level <= 3; level++)
            {
                var preview = Node(previews, "Level" + level);
                var pb = preview.AddComponent<LevelPreviewButton>();
                pb.Panel = info;
                pb.Level = level;
                var b = Button(preview, "Button", level.ToString(), pb, nameof(LevelPreviewButton.Preview), Color.White, 20);
                b.SceneObject.Fill();
                var marker = Image(preview, "Selected", UiLooks.RoundedSmall, Color.White);
                marker.SceneObject.Place(0.5f, 0, 0, -8, 36, 5);
                pb.Marker = marker.SceneObject;
                preview.Place(0, 0.5f, 126 + (level - 1) * 56, 0, 48, 40).Rect().Pivot = new Vector2(0, 0.5f);
                info._updatesButtons.Add(b.TargetGraphic!);
            }

            var stats = Node(box, "Stats").Place(1, 1, -30, -40, 420, 420);
            stats.Rect().Pivot = new Vector2(1, 1);
            var statsLayout = stats.AddComponent<LayoutGroup>();
            statsLayout.Direction = LayoutDirection.Vertical;
            statsLayout.Spacing = 6;
            info.StatsPanel = stats;
            info._statsItemPrefab = StatsRowTemplate();
            info.StatsIconInfos =
            [
                new StatsIconInfo { StatsType = StatsTypes.HP, Icon = UiLooks.Heart },
                new StatsIconInfo { StatsType = StatsTypes.Range, Icon = UiLooks.Arrow },
                new StatsIconInfo { StatsType = StatsTypes.AttackDamage, Icon = UiLooks.Sword },
                new StatsIconInfo { StatsType = StatsTypes.AttackSpeed, Icon = UiLooks.Energy },
                new StatsIconInfo { StatsType = StatsTypes.TargetsCount, Icon = UiLooks.Ring },
                new StatsIconInfo { StatsType = StatsTypes.HealingPoints, Icon = UiLooks.Heart },
                new StatsIconInfo { StatsType = StatsTypes.HealingTargetsCount, Icon = UiLooks.Shield },
            ];

            info._useButton = Button(box, "Use", "", info, nameof(UIUnitInformation.UseUnit), UiLooks.Good, 26);
            info._useButton.SceneObject.Place(0, 0, 40, 30, 220, 64).Rect().Pivot = new Vector2(0, 0);
            info._useButtonText = Label(info._useButton.SceneObject, "Caption", "Use", 26, UiLooks.Text, TextAlign.Center, bold: true);
            info._useButtonText.SceneObject.Fill();
            var locked = Node(box, "Locked").Place(0, 0, 40, 30, 440, 64).Hidden();
            locked.Rect().Pivot = Vector2.Zero;
            Label(locked, "Text", "Locked: level up the unit of the rank below, of the same race and colour.", 18, UiLooks.SoftText, TextAlign.Left);
            locked.Children[0].Fill();
            info._infoText = locked;

            info.LevelUpButton = Button(box, "LevelUp", "", info, nameof(UIUnitInformation.UnitLevelUp), UiLooks.Gold, 24);
            info.LevelUpButton.SceneObject.Place(0, 0, 280, 30, 240, 64).Rect().Pivot = Vector2.Zero;
            Label(info.LevelUpButton.SceneObject, "Caption", "Level up", 22, UiLooks.Ink, TextAlign.Top, bold: true).SceneObject.Fill(4, 28, 4, 4);
            var cost = Node(info.LevelUpButton.SceneObject, "Cost").Fill(4, 4, 4, 34);
            Image(cost, "Coin", UiLooks.Coin, Color.White).SceneObject.Place(0.5f, 0.5f, -40, 0, 22, 22);
            info.LevelUpCostText = Label(cost, "Text", "0", 20, UiLooks.Ink, TextAlign.Center, bold: true);
            info.LevelUpCostText.SceneObject.Fill(20, 0, 0, 0);
            HintMarker(info.LevelUpButton.SceneObject, 0, 40);
        }

        private void BuildConfirmDialog()
        {
            var modal = Modal(root, "Confirm", 520, 500, out var box);
            var dialog = modal.AddComponent<UIConfirmInfo>();
            hub._uiConfirmInfo = dialog;
            CloseButton(box, dialog, nameof(UIConfirmInfo.Close));
            var glow = Image(box, "Glow", UiLooks.Ring, UiLooks.Gold);
            glow.SceneObject.Place(0.5f, 1, 0, 0, 300, 300).Hidden();
            UiSoundOn(glow.SceneObject, CONFIRM_SOUND);
            dialog._lightImage = glow;
            var cardView = CardTemplate(forDialog: true);
            cardView.SceneObject.SetParent(box);
            cardView.SceneObject.Place(0.5f, 1, 0, -36, 170, 226).Rect().Pivot = new Vector2(0.5f, 1);
            dialog._uiCardUnitInfo = cardView;
            dialog._description = Label(box, "Description", "", 30, UiLooks.Gold, TextAlign.Center, bold: true);
            dialog._description.SceneObject.Place(0.5f, 0, 0, 150, 440, 44);
            dialog._confirmButton = Button(box, "ConfirmButton", "", dialog, nameof(UIConfirmInfo.Confirm), UiLooks.Good, 26);
            dialog._confirmButton.SceneObject.Place(0.5f, 0, 0, 40, 260, 72);
            dialog._cost = Label(dialog._confirmButton.SceneObject, "Cost", "", 28, UiLooks.Text, TextAlign.Center, bold: true);
            dialog._cost.SceneObject.Fill();
            HintMarker(dialog._confirmButton.SceneObject, 0, 46);
        }

        // ---- options and information ---------------------------------------------------------

        private void BuildOptions()
        {
            var modal = Modal(root, "Options", 460, 400, out var box);
            var panel = modal.AddComponent<UIOptionsPanel>();
            hub._uiOptionsPanel = panel;
            CloseButton(box, panel, nameof(UIOptionsPanel.Close));
            Label(box, "Title", "Options", 34, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 1, 0, -44, 400, 44);
            panel._soundOn = new Picture("sound-on", PictureKind.RoundedPanel, UiLooks.Good);
            panel._soundOff = new Picture("sound-off", PictureKind.RoundedPanel, new Color(110, 110, 120));
            panel._musicOn = new Picture("music-on", PictureKind.RoundedPanel, UiLooks.Good);
            panel._musicOff = new Picture("music-off", PictureKind.RoundedPanel, new Color(110, 110, 120));
            var sound = Button(box, "Sounds", "Sounds", panel, nameof(UIOptionsPanel.SoundOnOff), Color.White, 26, panel._soundOn);
            sound.SceneObject.Place(0.5f, 1, 0, -116, 300, 60);
            panel._soundOnOffBtn = sound.TargetGraphic;
            var music = Button(box, "Music", "Music", panel, nameof(UIOptionsPanel.MusicOnOff), Color.White, 26, panel._musicOn);
            music.SceneObject.Place(0.5f, 1, 0, -188, 300, 60);
            panel._musicOnOffBtn = music.TargetGraphic;

            var lang = Node(box, "Language").Place(0.5f, 1, 0, -296, 300, 50);
            AddImage(lang, UiLooks.RoundedSmall, UiLooks.PanelLight);
            var dropdown = lang.AddComponent<Dropdown>();
            dropdown.Options.AddRange(["English", "Deutsch", "Español", "Français", "Русский"]);
            lang.AddComponent<UILangDropdown>()._dropdown = dropdown;
            Label(box, "LanguageTitle", "Language", 18, UiLooks.SoftText).SceneObject.Place(0.5f, 1, 0, -264, 300, 26);
        }

        private void BuildGameInfo()
        {
            var modal = Modal(root, "GameInfo", 760, 560, out var box);
            var panel = modal.AddComponent<UIGameInfo>();
            hub._uiGameInfo = panel;
            CloseButton(box, panel, nameof(UIGameInfo.Close));
            var scroll = ScrollArea(box, "Scroll", out var content, 8);
            scroll.SceneObject.Fill(24, 24, 24, 24);
            content.Rect().SizeDelta = new Vector2(712, 10);
            var text = Label(content, "Text", GameInfoText, 20, UiLooks.Text, TextAlign.TopLeft);
            text.SceneObject.Rect().SizeDelta = new Vector2(680, 1100);
        }

        private const string GameInfoText =
            "Crystal Vanguard\n\n" +
            "Swap two neighbouring crystals to make a line of three or more of one colour. Every move costs mana, " +
            "and each move costs more than the last; mana comes back over time and from fallen enemies.\n\n" +
            "A line merges into one crystal a level higher. Its first rise calls the squad unit of its colour to " +
            "the field; every further rise makes that unit stronger, and a rise past the last form heals it.\n\n" +
            "Long and crossing lines earn bonus points; a full bonus bar multiplies a crystal's damage.\n\n" +
            "Enemies come in waves. Each one that gets through costs stars; with no stars left the battle is lost. " +
            "Win by surviving every wave.\n\n" +
            "Outside battle: the Army screen shows your units by rank. Tap a card to use a unit in its colour's " +
            "slot, see its statistics or level it up with experience and gold. Levelling a unit to the next rank's " +
            "level unlocks the unit of that rank with the same race and colour.\n\n" +
            "Promotion cards give experience or gold and renew every eight hours; one card is always free.\n\n" +
            "Keys: Esc pauses a battle or closes the open panel; the mouse wheel scrolls lists.";

        // ---- templates -----------------------------------------------------------------------

        private void BuildTemplates()
        {
            hub._healthBarPrefab = HealthBarTemplate();
            hub._damagePopupPrefab = PopupTemplate("DamagePopup", 30, Color.White);
            hub._messagePopupPrefab = PopupTemplate("MessagePopup", 32, UiLooks.Gold);
            hub._goldPopup = GoldPopupTemplate();
            hub._rateCrystalTextPrefab = RateLabelTemplate();
            hub._fingerHintPrefab = FingerTemplate();
            hub._unitsGroupPrefab = GroupTemplate();
        }

        private static HealthBar HealthBarTemplate()
        {
            var o = Node(null, "HealthBar");
            o.Rect().SizeDelta = new Vector2(96, 16);
            var bar = o.AddComponent<HealthBar>();
            var fill = FillBar(o, "Health", Color.White, out var track);
            track.Fill();
            fill.FillAmount = 1;
            bar._foregroundImage = fill;
            var level = Node(o, "Level").Place(0, 0.5f, -14, 0, 26, 26);
            bar._levelImage = AddImage(level, UiLooks.Circle, new Color(20, 22, 30), catchesPointer: false);
            bar._levelForegroundImage = Image(level, "Ring", UiLooks.Ring, Color.White);
            bar._levelForegroundImage.SceneObject.Fill();
            // Small texts on their own dark badges read without an outline, and every bar saves its draws.
            bar.LevelText = Label(level, "Text", "1", 15, Color.White, TextAlign.Center, bold: true);
            bar.LevelText.Outline = false;
            bar.LevelText.SceneObject.Fill();
            var rate = Image(o, "Rate", UiLooks.Circle, Color.White);
            rate.SceneObject.Place(1, 0.5f, 16, 0, 28, 28).Hidden();
            bar._rateForegroundImage = rate;
            bar.RateText = Label(rate.SceneObject, "Text", "", 14, Color.White, TextAlign.Center, bold: true);
            bar.RateText.Outline = false;
            bar.RateText.SceneObject.Fill();
            for (int i = 0; i < 5; i++) bar._levelImageSprites.Add(new Picture("level-" + (i + 1), PictureKind.Circle, null, i));
            return bar;
        }

        private static DamagePopup PopupTemplate(string name, float size, Color color)
        {
            var o = Node(null, name);
            o.Rect().SizeDelta = new Vector2(260, 44);
            var popup = o.AddComponent<DamagePopup>();
            popup._damageText = AddLabel(o, "", size, color, TextAlign.Center, bold: true);
            return popup;
        }

        private static GoldPopup GoldPopupTemplate()
        {
            var o = Node(null, "GoldPopup");
            o.Rect().SizeDelta = Vector2.Zero;
            var popup = o.AddComponent<GoldPopup>();
            var coin = Node(null, "Coin");
            coin.Rect().SizeDelta = new Vector2(30, 30);
            AddImage(coin, UiLooks.Coin, Color.White, catchesPointer: false);
            popup._itemPrefab = coin;
            return popup;
        }

        private static RateCrystalBar RateLabelTemplate()
        {
            var o = Node(null, "RateLabel");
            o.Rect().SizeDelta = new Vector2(60, 30);
            var label = o.AddComponent<RateCrystalBar>();
            label.Text = AddLabel(o, "x2", 24, UiLooks.Gold, TextAlign.Center, bold: true);
            label.positionOffset = new Vector3(0, 34, 0);
            return label;
        }

        private static FingerHint1 FingerTemplate()
        {
            var o = Node(null, "Finger");
            o.Rect().SizeDelta = new Vector2(56, 56);
            var finger = o.AddComponent<FingerHint1>();
            // A touch ring that slides from the crystal to move to its partner.
            var image = AddImage(o, UiLooks.Ring, new Color(255, 255, 255, 230));
            finger._image = image;
            var button = o.AddComponent<Button>();
            button.TargetGraphic = image;
            button.ClickTarget = finger;
            button.ClickMethod = nameof(FingerHint1.OnTap);
            finger._offset1 = new Vector3(16, -12, 0);
            finger._offset2 = new Vector3(16, -12, 0);
            o.SetActive(false);
            return finger;
        }

        private static UIUnitsGroup GroupTemplate()
        {
            var o = Node(null, "RankGroup");
            o.Rect().SizeDelta = new Vector2(1256, 260);
            var group = o.AddComponent<UIUnitsGroup>();
            group.Title = Label(o, "Title", "", 30, Color.White, TextAlign.Left, bold: true);
            group.Title.SceneObject.Place(0, 1, 12, 0, 400, 40).Rect().Pivot = new Vector2(0, 1);
            var cards = Node(o, "Cards").Fill(0, 0, 0, 44);
            var layout = cards.AddComponent<LayoutGroup>();
            layout.Direction = LayoutDirection.Grid;
            layout.CellSize = new Vector2(166, 220);
            layout.Spacing = 12;
            layout.Padding = new Vector4(8, 8, 0, 0);
            group.UnitPanel = cards;
            group._cardPrefab = CardTemplate(forDialog: false);
            return group;
        }

        /// A unit card; inside dialogs it never opens its buttons.
        private static UICardUnitInfo CardTemplate(bool forDialog)
        {
            var o = Node(null, "UnitCard");
            o.Rect().SizeDelta = new Vector2(166, 220);
            var background = AddImage(o, UiLooks.Rounded, Color.White);
            var card = o.AddComponent<UICardUnitInfo>();
            card.Background = background;
            card._needsDisableButtons = forDialog;
            if (!forDialog)
            {
                var tap = o.AddComponent<Button>();
                tap.TargetGraphic = background;
                tap.ClickTarget = card;
                tap.ClickMethod = nameof(UICardUnitInfo.OpenCloseButtons);
            }
            card.Icon = Image(o, "Icon", null, Color.White);
            card.Icon.SceneObject.Place(0.5f, 1, 0, -10, 96, 96).Rect().Pivot = new Vector2(0.5f, 1);
            card.Icon.PreserveAspect = true;
            card.IconColor = Image(o, "Colour", UiLooks.Circle, Color.White);
            card.IconColor.SceneObject.Place(0, 1, 8, -8, 24, 24).Rect().Pivot = new Vector2(0, 1);
            var inUse = Image(o, "InUse", UiLooks.Check, Color.White);
            inUse.SceneObject.Place(1, 1, -8, -8, 28, 28).Rect().Pivot = new Vector2(1, 1);
            card._inUseIcon = inUse.SceneObject;
            card.NameText = Label(o, "Name", "", 18, UiLooks.Text, TextAlign.Center, bold: true);
            card.NameText.SceneObject.Place(0.5f, 0, 0, 84, 158, 26);
            card.Level = Label(o, "Level", "", 18, UiLooks.Text, TextAlign.Left, bold: true);
            card.Level.SceneObject.Place(0, 0, 10, 50, 80, 26);
            card._arrowImage = Image(o, "Arrow", UiLooks.Arrow, Color.White);
            card._arrowImage.SceneObject.Place(1, 0, -12, 52, 22, 22);
            card._arrowImage.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            card.ExperienceBar = FillBar(o, "Experience", Color.White, out var track);
            track.Place(0.5f, 0, 0, 14, 150, 28);
            card.Experience = Label(track, "Text", "", 16, Color.White, TextAlign.Center, bold: true);
            card.Experience.SceneObject.Fill();
            card.Hint = HintMarker(o, 0, 30);
            if (forDialog) return card;

            card.UseButton = Button(o, "Use", "Use", card, nameof(UICardUnitInfo.UseUnit), UiLooks.Good, 22);
            card.UseButton.SceneObject.Place(0.5f, 0, 0, 122, 150, 44).Hidden();
            card.InfoButton = Button(o, "Info", "Info", card, nameof(UICardUnitInfo.OpenInfoPanel), UiLooks.Accent, 22);
            card.InfoButton.SceneObject.Place(0.5f, 0, 0, 72, 150, 44).Hidden();
            card.LevelUpButton = Button(o, "LevelUp", "", card, nameof(UICardUnitInfo.UnitLevelUp), UiLooks.Gold, 20);
            card.LevelUpButton.SceneObject.Place(0.5f, 0, 0, 72, 150, 44).Hidden();
            Label(card.LevelUpButton.SceneObject, "Caption", "Level up", 18, UiLooks.Ink, TextAlign.Left, bold: true).SceneObject.Fill(8, 0, 60, 0);
            card.LevelUpCostText = Label(card.LevelUpButton.SceneObject, "Cost", "0", 18, UiLooks.Ink, TextAlign.Right, bold: true);
            card.LevelUpCostText.SceneObject.Fill(70, 0, 8, 0);
            HintMarker(card.UseButton.SceneObject, 0, 30);
            HintMarker(card.LevelUpButton.SceneObject, 0, 30);
            return card;
        }

        private static UIStatsItem StatsRowTemplate()
        {
            var o = Node(null, "StatsRow");
            o.Rect().SizeDelta = new Vector2(420, 48);
            AddImage(o, UiLooks.RoundedSmall, UiLooks.PanelLight, catchesPointer: false);
            var row = o.AddComponent<UIStatsItem>();
            row.Icon = Image(o, "Icon", null, Color.White);
            row.Icon.SceneObject.Place(0, 0.5f, 8, 0, 32, 32).Rect().Pivot = new Vector2(0, 0.5f);
            row.Title = Label(o, "Title", "", 20, UiLooks.SoftText, TextAlign.Left);
            row.Title.SceneObject.Place(0, 0.5f, 50, 0, 160, 40).Rect().Pivot = new Vector2(0, 0.5f);
            row.Description = Label(o, "Value", "", 22, UiLooks.Text, TextAlign.Right, bold: true);
            row.Description.SceneObject.Place(1, 0.5f, -90, 0, 150, 40).Rect().Pivot = new Vector2(1, 0.5f);
            row.DescriptionPlus = Label(o, "Plus", "", 22, UIStatsItem.DefaultPlusColor, TextAlign.Left, bold: true);
            row.DescriptionPlus.SceneObject.Place(1, 0.5f, -82, 0, 80, 40).Rect().Pivot = new Vector2(0, 0.5f);
            return row;
        }
    }

    public void OpenOptions()
    {
        if (_uiOptionsPanel.Exists()) _uiOptionsPanel.Open();
    }

    public void OpenGameInfo()
    {
        if (_uiGameInfo.Exists()) _uiGameInfo.Open();
    }
}
