using System.Globalization;
using Engine;
using Tarvix.Analytics;

namespace FabloRix;

// The home screen's deck grid, deck pictures and the two deck commands.
public partial class DeckManager
{
    /// <summary>Rebuilds the home grid from the catalogue.</summary>
    public void FetchDecks()
    {
        if (deck_grid == null) return;
        deck_grid.DestroyChildren();
        // The browser's open card went with the old cards.
        if (Ctx.DeckFetcher is { } browser && browser.table == deck_grid) browser.active_deck = null;
        var shown = ShownDecks;
        AddDecksToTable(deck_grid, deck_template, shown);
        // The promise of more decks belongs to the whole list, not to a search's few.
        if (ghost_deck != null && deck_filter.Length == 0)
        {
            var ghost = deck_grid.Add(ghost_deck());
            ghost.Scale = System.Numerics.Vector3.One;
        }
        deck_grid.SetActive(true);
        if (no_match_lbl != null)
        {
            no_match_lbl.Text = $"No deck matches \u201C{deck_filter}\u201D.";
            no_match_lbl.SetActive(deck_filter.Length > 0 && shown.Count == 0 && pCurrentDecksInfo.Count > 0);
        }
        if (deck_container?.Anchors?.Bottom is AnchorEdge bottom)
        {
            deck_container.Anchors.Bottom = bottom with { Offset = DeckList.ContainerBottom(shown.Count, deck_height) };
            deck_container.ApplyAnchors();
        }
        deck_grid.Reposition();
        loading_text?.SetActive(false);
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
            view.pDeckInfo = deck;
            view.UpdateImg(deck.image ?? "");
            var noPicture = string.IsNullOrEmpty(deck.image);
            if (view.remote_img != null) view.remote_img.Color = noPicture ? palette.DeckNoPicture : Color.White;
            if (view.title_lbl != null)
            {
                view.title_lbl.SetActive(noPicture);
                if (noPicture)
                {
                    view.title_lbl.Color = Color.White;
                    view.title_lbl.Text = GameManager.RemoveTitleMarkup(deck.title ?? "");
                }
            }
        }
    }

    /// <summary>Brings the home screen's deck state up to date, asking the server when the catalogue is empty.</summary>
    public void EnableMainScreenLobby()
    {
        if (!Ctx.Product.Funniest) deck_popup?.SetActive(false);
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            gm.inLobby = true;
            gm.isResultScreen = false;
        }
        if (pCurrentDecksInfo.Count > 0 || Ctx.Connector == null)
        {
            FetchDecks();
            return;
        }
        loading_text?.SetActive(true);
        Ctx.Connector.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.LIST_AVAILABLE_DECKS,
            sDic: new Dictionary<string, string> { ["room"] = Constant.ROOM });
        if (gm != null) gm.isFetchDeckReqSended = true;
    }

    /// <summary>The tapped deck becomes the current deck and fills the popup.</summary>
    public void setCurrentDeck(DeckInfo deck)
    {
        AnalyticsEvents.level = deck.title ?? "";
        if (Ctx.GameManager != null) Ctx.GameManager.pCurrentDeck = deck;
        if (deck_title_lbl != null)
        {
            // Main line and sub line apart where the popup has a line for the sub line.
            var subtitle = deck_title_lbl.Parent?.Find<Label>("deck_subtitle");
            var (main, sub) = Deck.TitleLines(deck.title);
            deck_title_lbl.Text = subtitle != null ? main : GameManager.RemoveTitleMarkup(deck.title ?? "");
            if (subtitle != null) subtitle.Text = sub;
        }
        if (deck_description_lbl != null) deck_description_lbl.Text = deck.description ?? "";
        AnalyticsEvents.funnel_action = AnalyticsEvents.app_code + "_dfun_01_art_click";
        AnalyticsEvents.ui_type = "popup";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_deck_popup";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.app_code, AnalyticsEvents.app_code + "_deck_funnel");
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, AnalyticsEvents.ui_type, AnalyticsEvents.ui_name);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.deck_open);
    }

    public void OpenDeck() => deck_popup?.SetActive(true);

    /// <summary>Creates a game with the current deck (the popup's play button).</summary>
    public void sendNewGameData(Node? view)
    {
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        AnalyticsEvents.funnel_action = AnalyticsEvents.app_code + "_dfun_02_play_click";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.app_code, AnalyticsEvents.app_code + "_deck_funnel");
        var gm = Ctx.GameManager;
        var deck = gm?.pCurrentDeck;
        if (deck == null)
        {
            Log.Error("Deckmanager :: sendNewGameData :: no deck chosen");
            return;
        }
        // One game per press: while the server makes it or the player is in it, presses send nothing.
        if (!gm!.BeginCreate()) return;
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CREATE_NEW_GAME,
            sDic: new Dictionary<string, string>
            {
                ["room"] = Constant.ROOM,
                [Constant.LobbyCommands.REQUEST_PARAMETERS.DECK_ID] = deck.id.ToString(CultureInfo.InvariantCulture),
            });
        gm.running_game.isHost = true;
        AnalyticsEvents.LogFTUEvent(3, "c_created_a_game");
    }

    /// <summary>Changes the deck of the game in progress.</summary>
    public void ChangeDeck(DeckInfo deck)
    {
        var gm = Ctx.GameManager;
        if (gm != null) gm.pCurrentDeck = deck;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.CHANGE_DECK,
            sDic: new Dictionary<string, string>
            {
                ["room"] = gm?.current_game.room_name ?? "",
                [Constant.GameCommands.REQUEST_PARAMETERS.DECK_ID] = deck.id.ToString(CultureInfo.InvariantCulture),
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
        if (pDeckImages.TryGetValue(address, out var kept))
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
                if (texture != null && !pDeckImages.ContainsKey(url)) pDeckImages[url] = texture;
            };
            Ctx.GameManager?.FetchImage(address, view, fixedAspect, keep);
        }
        view.SetActive(true);
    }
}
