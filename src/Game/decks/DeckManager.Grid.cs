using System.Globalization;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Shell;

namespace FabloRix.Decks;

using Palette = global::FabloRix.Shell.Palette;

// The home screen's deck grid, deck pictures and the two deck commands.
public partial class DeckManager
{
    /// <summary>Rebuilds the home grid from the catalogue.</summary>
    public void FetchDecks()
    {
        if (DeckGrid == null) return;
        DeckGrid.DestroyChildren();
        // The browser's open card went with the old cards.
        if (Ctx.DeckFetcher is { } browser && browser.Table == DeckGrid) browser.ActiveDeck = null;
        var shown = ShownDecks;
        AddDecksToTable(DeckGrid, DeckTemplate, shown);
        // The promise of more decks belongs to the whole list, not to a search's few.
        if (GhostDeck != null && DeckFilter.Length == 0)
        {
            var ghost = DeckGrid.Add(GhostDeck());
            ghost.Scale = System.Numerics.Vector3.One;
        }
        DeckGrid.SetActive(true);
        if (NoMatchLbl != null)
        {
            NoMatchLbl.Text = $"No deck matches \u201C{DeckFilter}\u201D.";
            NoMatchLbl.SetActive(DeckFilter.Length > 0 && shown.Count == 0 && CurrentDecksInfo.Count > 0);
        }
        if (DeckContainer?.Anchors?.Bottom is AnchorEdge bottom)
        {
            DeckContainer.Anchors.Bottom = bottom with { Offset = DeckList.ContainerBottom(shown.Count, DeckHeight) };
            DeckContainer.ApplyAnchors();
        }
        DeckGrid.Reposition();
        LoadingText?.SetActive(false);
    }

    /// <summary>Fills any table with deck views; a positive height sizes each view.</summary>
    public void AddDecksToTable(Node container, Func<Node>? template, IEnumerable<DeckInfo> decks, float height = -1)
    {
        if (template == null) return;
        var palette = Palette.Current;
        foreach (var deck in decks)
        {
            var node = container.Add(template());
            node.SetActive(true);
            if (height > 0) node.Height = height;
            var view = node.GetComponent<Deck>();
            if (view == null) continue;
            view.DeckInfo = deck;
            view.UpdateImg(deck.Image ?? "");
            var noPicture = string.IsNullOrEmpty(deck.Image);
            if (view.RemoteImg != null) view.RemoteImg.Color = noPicture ? palette.DeckNoPicture : Color.White;
            if (view.TitleLbl != null)
            {
                view.TitleLbl.SetActive(noPicture);
                if (noPicture)
                {
                    view.TitleLbl.Color = Color.White;
                    view.TitleLbl.Text = GameManager.RemoveTitleMarkup(deck.Title ?? "");
                }
            }
        }
    }

    /// <summary>Brings the home screen's deck state up to date, asking the server when the catalogue is empty.</summary>
    public void EnableMainScreenLobby()
    {
        if (!Ctx.Product.DecksAsOpeningCards) DeckPopup?.SetActive(false);
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            gm.InLobby = true;
            gm.IsResultScreen = false;
        }
        if (CurrentDecksInfo.Count > 0 || Ctx.Connector == null)
        {
            FetchDecks();
            return;
        }
        LoadingText?.SetActive(true);
        Ctx.Connector.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.ListAvailableDecks,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room });
        if (gm != null) gm.IsFetchDeckReqSended = true;
    }

    /// <summary>The tapped deck becomes the current deck and fills the popup.</summary>
    public void SetCurrentDeck(DeckInfo deck)
    {
        AnalyticsEvents.Level = deck.Title ?? "";
        if (Ctx.GameManager != null) Ctx.GameManager.CurrentDeck = deck;
        if (DeckTitleLbl != null)
        {
            // Main line and sub line apart where the popup has a line for the sub line.
            var subtitle = DeckTitleLbl.Parent?.Find<Label>("deck_subtitle");
            var (main, sub) = Deck.TitleLines(deck.Title);
            DeckTitleLbl.Text = subtitle != null ? main : GameManager.RemoveTitleMarkup(deck.Title ?? "");
            if (subtitle != null) subtitle.Text = sub;
        }
        if (DeckDescriptionLbl != null) DeckDescriptionLbl.Text = deck.Description ?? "";
        AnalyticsEvents.FunnelAction = AnalyticsEvents.AppCode + "_dfun_01_art_click";
        AnalyticsEvents.UiType = "popup";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_deck_popup";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.AppCode, AnalyticsEvents.AppCode + "_deck_funnel");
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.DeckOpen);
    }

    public void OpenDeck() => DeckPopup?.SetActive(true);

    /// <summary>Creates a game with the current deck (the popup's play button).</summary>
    public void SendNewGameData(Node? view)
    {
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        AnalyticsEvents.FunnelAction = AnalyticsEvents.AppCode + "_dfun_02_play_click";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.AppCode, AnalyticsEvents.AppCode + "_deck_funnel");
        var gm = Ctx.GameManager;
        var deck = gm?.CurrentDeck;
        if (deck == null)
        {
            Log.Error("Deckmanager :: sendNewGameData :: no deck chosen");
            return;
        }
        // One game per press: while the server makes it or the player is in it, presses send nothing.
        if (!gm!.BeginCreate()) return;
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CreateNewGame,
            sDic: new Dictionary<string, string>
            {
                ["room"] = Constant.Room,
                [Constant.LobbyCommands.REQUEST_PARAMETERS.DeckId] = deck.Id.ToString(CultureInfo.InvariantCulture),
            });
        gm.RunningGame.IsHost = true;
        AnalyticsEvents.LogFTUEvent(3, "c_created_a_game");
    }

    /// <summary>Changes the deck of the game in progress.</summary>
    public void ChangeDeck(DeckInfo deck)
    {
        var gm = Ctx.GameManager;
        if (gm != null) gm.CurrentDeck = deck;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.ChangeDeck,
            sDic: new Dictionary<string, string>
            {
                ["room"] = gm?.CurrentGame.RoomName ?? "",
                [Constant.GameCommands.REQUEST_PARAMETERS.DeckId] = deck.Id.ToString(CultureInfo.InvariantCulture),
            });
    }

    /// <summary>Puts a deck picture into a view: built in, kept from an earlier download, or downloaded now.</summary>
    public void SetImage(string address, Picture? view, bool art = false, bool fixedAspect = false)
    {
        if (view == null)
        {
            Log.Error(" Deckmanager :: setimage :: UITexture is null ::  " + address);
            return;
        }
        var pieces = address.Split('/');
        if (pieces.Length > 4 && Host != null)
        {
            var name = BuiltInPictures + (art ? "deck_art" : "deck_list") + "/" + pieces[4].Replace(".png", "");
            if (Host.Resources.HasSprite(name))
            {
                view.Texture = Host.Resources.GetSprite(name);
                view.SetActive(true);
                return;
            }
        }
        if (DeckImages.TryGetValue(address, out var kept))
        {
            view.Texture = kept;
            if (fixedAspect)
            {
                view.FixedAspect = true;
                view.AspectRatio = kept.Aspect;
            }
        }
        else
        {
            Action<Texture?, string>? keep = art ? null : (texture, url) =>
            {
                if (texture != null && !DeckImages.ContainsKey(url)) DeckImages[url] = texture;
            };
            Ctx.GameManager?.FetchImage(address, view, fixedAspect, keep);
        }
        view.SetActive(true);
    }
}
