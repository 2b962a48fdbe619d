/*
 * Shows an eight-entrant knockout bracket and starts its matches. Build creates the widgets,
 * numbering links and boxes so that an entrant's slot, held in its points, leads straight to its
 * box and its links. Load stores the tournament, draws it and pushes the screen; OnEnter draws it
 * again on each entry. Layout is the single redraw path: it fades everything first, then brightens
 * what the tournament's current state calls for. OnPlay either restarts a finished tournament or
 * hands over to TournamentMode, offering the shop when the balls do not reach.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Navigation;
using Bracket = Tennis.Game.Progression.Tournament;

namespace Tennis.Game.UI.TournamentMenu;

/// <summary>
/// The bracket of one tournament: the eight entrants (four down each side), the links of every round up to the
/// final in the middle, the paths of those still in coloured by the rounds they won, the round and the next
/// opponent, and the play button with the entry price; once the tournament is over, the medal and a new start.
/// </summary>
public sealed class TournamentLayer : UILayer, ITournamentLayer
{
    public const string LayerName = "TournamentBracket";
    /// <summary>
    /// Eight links leave the boxes, then four, two and one: 8 + 4 + 2 + 1 = 15. The rounds
    /// therefore start at indices 0, 8, 12 and 14, which LinkIndex relies on.
    /// </summary>
    public const int LinkCount = 15;

    /// <summary>One link of the bracket: the line out of a box or join, and the line down to the next join.</summary>
    public sealed class TreeLink
    {
        public UISprite? horizontal, vertical;

        public void SetColor(Color c)
        {
            if (horizontal != null) horizontal.color = c;
            if (vertical != null) vertical.color = c;
        }

        public Color color => horizontal?.color ?? Color.white;
    }

    /// <summary>One entrant's box: flag, name and background.</summary>
    public sealed class Flag
    {
        public UISprite? flag, bck;
        public UILabel? name;

        /// <summary>
        /// Only the background fades all the way; flag and name stop at 0.6 so that they stay
        /// readable. An alpha of 0.3 gives 0.3 for the background and 0.6 for the other two.
        /// </summary>
        public void SetAlpha(float a)
        {
            if (bck != null) bck.alpha = a;
            if (flag != null) flag.alpha = Math.Max(a, 0.6f);
            if (name != null) name.alpha = Math.Max(a, 0.6f);
        }
    }

    /// <summary>
    /// Ordered as LinkIndex counts: round by round, and by slot within a round.
    /// </summary>
    public readonly List<TreeLink> tree = new();
    /// <summary>
    /// Indexed by slot, the same number an entrant carries in its points.
    /// </summary>
    public readonly List<Flag> flags = new();
    /// <summary>
    /// The two boxes in the middle: index 0 for the player, index 1 for the opponent.
    /// </summary>
    public readonly List<Flag> finalFlags = new();
    public UILabel? finalName, title, playButtonLabel, price, ballsLabel;
    public GameObject? priceObject;
    public float fadeOutAlpha = TournamentLook.FadeOutAlpha;
    public Bracket? tournament;

    /// <summary>
    /// An object of another type becomes null in the cast, so it clears the bracket and pushes
    /// nothing.
    /// </summary>
    public void Load(object t) => Load(t as Bracket);

    /// <summary>
    /// Draws before pushing, so the screen comes up with the new tournament's content. Null still
    /// replaces the stored tournament and fades the board, but leaves navigation alone.
    /// </summary>
    public void Load(Bracket? t)
    {
        tournament = t;
        Layout();
        if (t != null) NavigationManager.instance?.Push(gameObject, true);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Layout();
    }

    /// <summary>Who an entrant is on screen: the player by the career's name and flag, others by their roster definition.</summary>
    public static (string name, int flag) Display(LeagueMemberDAO entrant)
    {
        // The career backend holds the player's identity; for the others, difficulty serves as the
        // index into the roster definitions.
        if (entrant.isHuman) return (CareerBackend.instance.Name(), CareerBackend.instance.Flag());
        var def = PlayerDeffinition.instance.definitionForIndex(entrant.difficulty);
        return (def.name, (int)def.flag);
    }

    /// <summary>The index of the link an entrant in <paramref name="slot"/> runs along in <paramref name="round"/>.</summary>
    public static int LinkIndex(int slot, int round) => round switch
    {
        0 => slot,
        1 => 8 + slot / 2,
        2 => 12 + slot / 4,
        _ => 14 + slot / 8,
    };

    /// <summary>The colour of the link of <paramref name="round"/> for an entrant with <paramref name="wins"/>: won green, being played white, beyond red.</summary>
    public static Color LinkColor(int round, int wins)
        => round < wins ? TournamentLook.Won : round == wins ? TournamentLook.Playing : TournamentLook.Lost;

    /// <summary>
    /// Completion is checked first, because a finished tournament is titled by the player's
    /// position instead of a pairing. With no next opponent the text ends after "VS ".
    /// </summary>
    public static string TitleFor(Bracket t)
    {
        if (t.isTournamentComplete()) return "Tournament Done: " + TournamentController.NameForPosition(t.humanRanking());
        var opponent = t.NextOpponent();
        return t.NameForCurrentRound() + " VS " + (opponent == null ? "" : Display(opponent).name);
    }

    /// <summary>
    /// Redraws from the tournament's current state and can be called repeatedly. The order matters:
    /// the fade at the top would wipe out any path or box brightened before it. Without a created
    /// tournament only the balance and the fade are applied.
    /// </summary>
    public void Layout()
    {
        var t = tournament;
        UITools.ChangeText(ballsLabel, PlayerSettings.instance.Model.coins + " " + UIText.BallMarker);
        foreach (var link in tree) link.SetColor(new Color(1f, 1f, 1f, fadeOutAlpha));
        foreach (var f in flags) f.SetAlpha(fadeOutAlpha);
        if (t == null || !t.IsTournamentCreated()) return;
        var entrants = t.Participants();
        foreach (var e in entrants)
        {
            // Points is used as the slot number here; an entrant whose value has no box is
            // skipped.
            if (e.points < 0 || e.points >= flags.Count) continue;
            var f = flags[e.points];
            var (name, flag) = Display(e);
            UITools.ChangeText(f.name, name);
            GameLook.ShowFlag(f.flag, flag);
        }
        var human = t.humanPlayer()!;
        // Hides the middle pairing before the branches below, so one left from an earlier draw
        // cannot remain on a finished tournament.
        ShowFinal(false, null);
        UITools.ChangeText(title, TitleFor(t));
        if (t.isTournamentComplete())
        {
            int ranking = t.humanRanking();
            UITools.ChangeText(playButtonLabel, "New Tournament");
            // The finished path has one colour throughout: the won colour for a ranking of 0 or 2,
            // the lost colour for any other. The current round is stepped back by one to find
            // where the path ends.
            DrawPath(human, t.CurrentRound() - 1, ranking is 0 or 2 ? TournamentLook.Won : TournamentLook.Lost);
            Zel.SetActive(priceObject, false);
            return;
        }
        var opponent = t.NextOpponent();
        int r = t.CurrentRound();
        // Draws those with enough wins to be in the current round, plus the player and the next
        // opponent even with fewer. In round 2, a player with one win gets link 0 green, link 1
        // white and link 2 red. Where two paths share a link, the one drawn last sets its colour.
        foreach (var e in entrants)
            if (e.wins >= r || e == human || e == opponent) DrawPath(e, r, null);
        // From round 2 on, the middle boxes show the player's own pairing and the caption becomes
        // the round's name; before that it reads "Finals".
        if (r > 1 && opponent != null) ShowFinal(true, opponent);
        else UITools.ChangeText(finalName, "Finals");
        // Only the two boxes of the coming match return to full strength; the others keep the fade
        // set above.
        if (human.points is >= 0 and < 8) flags[human.points].SetAlpha(1f);
        if (opponent != null && opponent.points is >= 0 and < 8) flags[opponent.points].SetAlpha(1f);
        UITools.ChangeText(playButtonLabel, "Play");
        Zel.SetActive(priceObject, t.price() > 0);
        UITools.ChangeText(price, t.price() + " " + UIText.BallMarker);
    }

    /// <summary>
    /// Switches the middle boxes between a pairing and an empty, faded state. Hiding removes flag
    /// and name but keeps the background, and names are filled in only when an opponent is given.
    /// </summary>
    private void ShowFinal(bool show, LeagueMemberDAO? opponent)
    {
        for (int i = 0; i < finalFlags.Count; i++)
        {
            var f = finalFlags[i];
            f.SetAlpha(show ? 1f : fadeOutAlpha);
            Zel.SetActive(f.flag?.gameObject, show);
            Zel.SetActive(f.name?.gameObject, show);
        }
        if (!show || opponent == null || tournament == null || finalFlags.Count < 2) return;
        var (hn, hf) = Display(tournament.humanPlayer()!);
        var (on, of) = Display(opponent);
        GameLook.ShowFlag(finalFlags[0].flag, hf);
        UITools.ChangeText(finalFlags[0].name, hn);
        GameLook.ShowFlag(finalFlags[1].flag, of);
        UITools.ChangeText(finalFlags[1].name, on);
        UITools.ChangeText(finalName, tournament.NameForCurrentRound());
    }

    /// <summary>Colours an entrant's links of rounds 0 up to <paramref name="round"/> (at most the semi-final's), by its wins or in <paramref name="fixedColor"/>.</summary>
    public void DrawPath(LeagueMemberDAO entrant, int round, Color? fixedColor)
    {
        // Round -1 becomes 0, so the first link is still drawn. The loop stops at 2, so link 14 is
        // not coloured here and keeps the faint white from Layout.
        int r = Math.Clamp(round, 0, 3);
        for (int i = 0; i <= Math.Min(r, 2); i++)
        {
            // Slot 5 runs along link 5 in round 0, link 8 + 5 / 2 = 10 in round 1 and link 12 + 5
            // / 4 = 13 in round 2.
            int index = LinkIndex(entrant.points, i);
            if (index < 0 || index >= tree.Count) continue;
            tree[index].SetColor(fixedColor ?? LinkColor(i, entrant.wins));
        }
    }

    /// <summary>
    /// The same button has two jobs, matching the caption Layout gave it. A finished tournament is
    /// created anew in the same object and redrawn, without starting a match.
    /// </summary>
    public void OnPlay()
    {
        var t = tournament;
        if (t == null) return;
        if (t.isTournamentComplete())
        {
            t.CreateTournament();
            Layout();
            return;
        }
        // Only a shortage of balls is answered here; other results need nothing more from this
        // screen.
        if (TournamentMode.Play(t) == TournamentMode.PlayAnswer.NotEnoughBalls) ShowNotEnoughBalls(t);
    }

    public static string NotEnoughBallsText(Bracket t)
    {
        var opponent = t.NextOpponent();
        return t.price() + " " + UIText.BallMarker + " needed to play against " + (opponent == null ? "" : Display(opponent).name)
               + "! You can get more balls in the Shop, or by playing League.";
    }

    /// <summary>
    /// The dialog is closed before the shop is pushed, so it does not stay over the new screen.
    /// Without a dialog or a shop layer the call ends quietly.
    /// </summary>
    private static void ShowNotEnoughBalls(Bracket t)
    {
        var dialog = UIDialog.instance;
        if (dialog == null) return;
        dialog.ShowYesNo(CareerPlayButton.NotEnoughBallsHeader, NotEnoughBallsText(t), "Shop", "Close", toShop =>
        {
            dialog.Close();
            if (!toShop) return;
            var nav = NavigationManager.instance;
            var shop = nav?.GetObject(CareerMenu.ShopLayerName);
            if (shop != null) nav!.Push(shop, true);
        });
    }

    // ---- building ----

    private static float SlotY(int slot) => 150f - (slot % 4) * 100f;
    /// <summary>
    /// Slots 0 to 3 lie on the left and 4 to 7 on the right; multiplying a distance by this sign
    /// mirrors one half of the board onto the other.
    /// </summary>
    private static float Side(int slot) => slot < 4 ? -1f : 1f;

    public static TournamentLayer Build(Transform root)
    {
        var go = GameLook.Layer<TournamentLayer>(root, LayerName, 16);
        var layer = go.GetComponent<TournamentLayer>()!;
        var t = go.transform;
        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -50)).transform;
        layer.title = GameLook.Title(top, "Title", "", Vector2.Zero, 44, GameLook.Gold, 3);
        layer.title.overflow = LabelOverflow.ShrinkContent;
        layer.title.size = new Vector2(820, 60);
        var corner = GameLook.Anchored(t, "BallsAnchor", AnchorSide.TopRight, new Vector2(-130, -50)).transform;
        UIBuild.Sprite(corner, "BallsBack", "panel-pill", Vector2.Zero, new Vector2(220, 52), depth: 1, type: SpriteType.Sliced);
        layer.ballsLabel = UIBuild.Label(corner, "Balls", "", Vector2.Zero, 28, GameLook.Gold, UILabel.BoldFont, 2);

        var board = UIBuild.Child(t, "Bracket", new Vector2(0, 10)).transform;
        UIBuild.Sprite(board, "Back", "panel-dark", Vector2.Zero, new Vector2(1240, 440), new Color(1, 1, 1, 0.85f), 1, SpriteType.Sliced);
        var lines = UIBuild.Child(board, "Links", Vector2.Zero).transform;
        // All links exist, still empty, before the loops below fill them by index.
        for (int i = 0; i < LinkCount; i++) layer.tree.Add(new TreeLink());
        float w = TournamentLook.LineWidth;
        // The bar is centred between its ends and one line width longer than the gap, so it
        // overlaps the vertical bars and closes the corners. The absolute value lets the ends come
        // in either order, as the mirrored sides need.
        UISprite H(string name, float xa, float xb, float y)
            => UIBuild.Sprite(lines, name, "white", new Vector2((xa + xb) / 2, y), new Vector2(MathF.Abs(xb - xa) + w, w), depth: 3);
        UISprite V(string name, float x, float ya, float yb)
            => UIBuild.Sprite(lines, name, "white", new Vector2(x, (ya + yb) / 2), new Vector2(w, MathF.Abs(yb - ya) + w), depth: 3);
        for (int s = 0; s < 8; s++)
        {
            // Finds the height where a pair meets: slot 5 belongs with slot 4, at 50 and 150, so
            // both verticals end at 100.
            float side = Side(s), y = SlotY(s), pairY = (SlotY(s - s % 2) + SlotY(s - s % 2 + 1)) / 2;
            layer.tree[s].horizontal = H("Link " + s + " H", side * 392, side * 350, y);
            layer.tree[s].vertical = V("Link " + s + " V", side * 350, y, pairY);
        }
        for (int p = 0; p < 4; p++)
        {
            // Continues from the pair's meeting height towards the board's middle: pair 1 joins
            // slots 2 and 3 at -100, and its vertical runs from there to 0.
            float side = Side(p * 2), y = (SlotY(p * 2) + SlotY(p * 2 + 1)) / 2;
            layer.tree[8 + p].horizontal = H("Link " + (8 + p) + " H", side * 350, side * 280, y);
            layer.tree[8 + p].vertical = V("Link " + (8 + p) + " V", side * 280, y, 0);
        }
        for (int q = 0; q < 2; q++)
        {
            // These end in a short bar at 215, just outside the final box, whose outer edge is at
            // 120 + 90 = 210.
            float side = Side(q * 4);
            layer.tree[12 + q].horizontal = H("Link " + (12 + q) + " H", side * 280, side * 215, 0);
            layer.tree[12 + q].vertical = V("Link " + (12 + q) + " V", side * 215, -24, 24);
        }
        layer.tree[14].horizontal = H("Link 14 H", -60, 60, -70);
        layer.tree[14].vertical = V("Link 14 V", 0, -70, -110);

        var boxes = UIBuild.Child(board, "Slots", Vector2.Zero).transform;
        // Adding in slot order makes the list index equal the slot. A box centred at 502 and 220
        // wide has its inner edge at 392, where its link begins.
        for (int s = 0; s < 8; s++) layer.flags.Add(BuildFlag(boxes, "Slot " + s, new Vector2(Side(s) * 502, SlotY(s)), new Vector2(220, 64)));
        layer.finalName = GameLook.Title(board, "FinalName", "Finals", new Vector2(0, 120), 32, Color.white, 5);
        UIBuild.Sprite(board, "Trophy", "icon-trophy", new Vector2(0, -150), new Vector2(70, 70), depth: 4);
        for (int i = 0; i < 2; i++) layer.finalFlags.Add(BuildFlag(board, "Final " + i, new Vector2((i == 0 ? -1 : 1) * 120, 0), new Vector2(180, 60)));

        var bottom = GameLook.Anchored(t, "PlayAnchor", AnchorSide.Bottom, new Vector2(0, 60)).transform;
        var play = UIBuild.Button(bottom, "TournamentPlay", "btn-green", "Play", Vector2.Zero, new Vector2(340, 80), layer.OnPlay, 32, 3);
        layer.playButtonLabel = play.GetComponentInChildren<UILabel>(includeInactive: true);
        var priceGroup = UIBuild.Child(bottom, "Price", new Vector2(280, 0));
        // The pill and its label share this parent, so Layout can hide both together when a match
        // costs nothing.
        layer.priceObject = priceGroup;
        UIBuild.Sprite(priceGroup.transform, "PriceBack", "panel-pill", Vector2.Zero, new Vector2(180, 56), depth: 2, type: SpriteType.Sliced);
        layer.price = UIBuild.Label(priceGroup.transform, "PriceLabel", "", Vector2.Zero, 28, GameLook.Gold, UILabel.BoldFont, 3);

        var back = GameLook.Anchored(t, "BackAnchor", AnchorSide.BottomLeft, new Vector2(140, 50)).transform;
        GameLook.NavButton(back, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(220, 64), NavigationType.PopLayer);
        return layer;
    }

    /// <summary>
    /// Measures flag and name from the box's left edge, so one layout serves both box widths. At
    /// 220 wide the edge is -110, the flag is centred at -74, and the name runs from -40 for 136
    /// units, leaving 14 free on the right.
    /// </summary>
    private static Flag BuildFlag(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var f = new Flag();
        f.bck = UIBuild.Sprite(parent, name, "row-light", pos, size, depth: 4, type: SpriteType.Sliced);
        var t = f.bck.transform;
        f.flag = UIBuild.Sprite(t, "Flag", "white", new Vector2(-size.X / 2 + 36, 0), new Vector2(48, 32), depth: 5);
        f.name = UIBuild.Label(t, "Name", "", new Vector2(-size.X / 2 + 70, 0), 22, GameLook.Ink, UILabel.BoldFont, 5);
        f.name.pivot = new Vector2(0, 0.5f);
        f.name.alignment = TextAlignment.Left;
        f.name.overflow = LabelOverflow.ShrinkContent;
        f.name.size = new Vector2(size.X - 84, 30);
        return f;
    }
}
