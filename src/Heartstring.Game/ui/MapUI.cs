using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The map: the shipped levels as a winding path of nodes, a page for each run of levels in one
/// world, each won level with its best stars, the current level (the saved one) ringed, and the
/// lap when the saved index has gone round. Opened from the map button of the level screen, from
/// the win screen after a world is complete, and after a replayed level is won. A won level
/// pressed is played again in replay mode (<see cref="GameC.ReplayLevel"/>); the current level
/// pressed, or Close, goes back to playing. Game time stands still while it shows. Mouse: the
/// nodes and buttons, the wheel turns pages; keys and pads: arrows move the focus, Enter or A
/// presses, Esc or B closes (<see cref="Navigate"/>, <see cref="PressFocused"/>).
/// </summary>
public class MapUI : SelfRegistered<MapUI>
{
    /// <summary>Nodes on a page at most; a world's run of levels longer than this takes two pages.</summary>
    public const int PerPage = 12;
    public const int Columns = 3;

    /// <summary>The map itself, on a child object: this component's own object stays active with the map button.</summary>
    public AlphaGroup? panel;
    /// <summary>Where the nodes go, centred on the page.</summary>
    public UiRect? nodes;
    public Label? worldCaption;
    public Label? lapCaption;
    public Button? previousButton;
    public Button? nextButton;
    public float fadeTime = 0.2f;
    /// <summary>Design units between two nodes across, and between two rows.</summary>
    public Vector2 spacing = new(200f, 215f);
    public float nodeSize = 124f;

    public Vector4 wonColour = new(0.24f, 0.77f, 0.42f, 1f);
    public Vector4 currentColour = new(1f, 0.62f, 0.11f, 1f);
    public Vector4 lockedColour = new(0.36f, 0.38f, 0.5f, 1f);

    /// <summary>A run of levels in one world, shown as one page.</summary>
    public readonly record struct MapPage(int First, int Count, string World);

    [NotCopied] private readonly List<MapPage> _pages = new();
    [NotCopied] private readonly List<Node> _nodes = new();
    // Two dots between each node and the next draw the path.
    [NotCopied] private readonly List<UiRect> _dots = new();
    [NotCopied] private int[] _records = Array.Empty<int>();
    [NotCopied] private bool _open;
    [NotCopied] private bool _levelOver;
    [NotCopied] private float _scaleBefore = 1f;
    [NotCopied] private int _page;
    [NotCopied] private int _focus;
    [NotCopied] private GameC? _game;

    private sealed class Node
    {
        public required SceneObject Object;
        public required UiRect Rect;
        public required Image Disc;
        public required Image Ring;
        public required Label Number;
        public required Image[] Stars;
        public int Level = -1;
    }

    public bool IsOpen => _open;
    public int Page => _page;
    /// <summary>The focused level (0-based, shipped).</summary>
    public int Focus => _focus;
    public IReadOnlyList<MapPage> Pages => _pages;

    /// <summary>True while a map holds <paramref name="runner"/>'s game time at 0.</summary>
    public static bool IsOpenIn(Runner runner) => runner.Instances.Get<MapUI>() is { IsOpen: true };

    protected override void OnCreate()
    {
        Register();
        if (panel == null) Runner.Log.Warning("MapUI: 'panel' is not set in the layout.", this);
        else
        {
            panel.Alpha = 0f;
            panel.Object.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        _game = GameC.In(Runner);
        if (_game != null) _game.OnLevelEnd += OnLevelEnd;
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_game)) _game.OnLevelEnd -= OnLevelEnd;
    }

    // Every win, played or replayed, may beat its level's record.
    private void OnLevelEnd(bool won)
    {
        var score = LevelScore.In(Runner);
        if (!won || score == null) return;
        int level = score.Shipped(score.Level);
        if (level >= 0) MapRecords.Record(Runner, level, score.Stars, score.LevelsCount);
    }

    /// <summary>The level screen's map button: opens the map over the level being played.</summary>
    public void Open() => Show(levelOver: false);

    /// <summary>Opens the map once the level under it is over (a replayed level won): leaving the map then plays the saved level.</summary>
    public void OpenAfterReplay() => Show(levelOver: true);

    private void Show(bool levelOver)
    {
        var score = LevelScore.In(Runner);
        if (score == null || score.LevelsCount <= 0) { Runner.Log.Warning("MapUI: no levels to show.", this); return; }
        _levelOver |= levelOver;
        if (!_open)
        {
            _open = true;
            _scaleBefore = Runner.Clock.TimeScale;
            Runner.Clock.TimeScale = 0f;
            if (panel != null) panel.Object.SetActive(true);
        }
        BuildPages(score);
        _records = MapRecords.Read(Runner, score.LevelsCount);
        _focus = Current(score);
        ShowPage(PageOf(_focus));
        Runner.Log.Info("Map opened");
    }

    /// <summary>Close: back to the level under the map, or to the saved level when that one is over.</summary>
    public void Close()
    {
        if (!_open) return;
        bool over = _levelOver;
        Hide();
        if (over && _game != null) _game.LoadLevel();
    }

    private void Hide()
    {
        _open = false;
        _levelOver = false;
        Runner.Clock.TimeScale = _scaleBefore;
    }

    /// <summary>A node pressed: a won level is played again, the current level is played on; a level not yet reached does nothing.</summary>
    public void Choose(int level)
    {
        var score = LevelScore.In(Runner);
        if (!_open || score == null || _game == null) return;
        int saved = SLS.Data.Game.Level.Value;
        if (level == Current(score))
        {
            // The level under the map is the saved one and still going: just go back to it.
            bool playing = !_levelOver && !_game.IsReplaying;
            Hide();
            if (!playing) _game.LoadLevel();
            return;
        }
        if (!MapRecords.IsWon(level, saved, _records)) return;
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
        Hide();
        _game.ReplayLevel(level);
    }

    public void OnPrevious() => TurnPage(-1);
    public void OnNext() => TurnPage(1);

    /// <summary>Shows the page <paramref name="step"/> pages on, the focus on its first level.</summary>
    public void TurnPage(int step)
    {
        if (!_open || _pages.Count == 0) return;
        int page = Math.Clamp(_page + step, 0, _pages.Count - 1);
        if (page == _page) return;
        _focus = _pages[page].First;
        ShowPage(page);
    }

    /// <summary>Keys and pads: left and right step to the previous and next level along the path (across pages), up and down a row.</summary>
    public void Navigate(int across, int down)
    {
        if (!_open || _pages.Count == 0) return;
        int count = _pages[^1].First + _pages[^1].Count;
        int step = across != 0 ? Math.Sign(across) : down != 0 ? Math.Sign(down) * Columns : 0;
        int target = Math.Clamp(_focus + step, 0, count - 1);
        if (target == _focus) return;
        _focus = target;
        ShowPage(PageOf(_focus));
    }

    public void PressFocused()
    {
        if (_open) Choose(_focus);
    }

    protected override void OnFrame()
    {
        if (panel == null) return;
        // Real time: game time stands still while the map shows.
        float step = Runner.Clock.UnscaledDeltaTime / MathF.Max(fadeTime, 1e-3f);
        panel.Alpha = _open ? MathF.Min(1f, panel.Alpha + step) : MathF.Max(0f, panel.Alpha - step);
        if (!_open && panel.Alpha <= 0f && panel.Object.ActiveSelf) panel.Object.SetActive(false);
    }

    private int Current(LevelScore score) => score.Shipped(Math.Max(0, SLS.Data.Game.Level.Value));

    private int PageOf(int level)
    {
        for (int i = 0; i < _pages.Count; i++)
            if (level >= _pages[i].First && level < _pages[i].First + _pages[i].Count) return i;
        return 0;
    }

    private void BuildPages(LevelScore score)
    {
        _pages.Clear();
        int count = score.LevelsCount;
        for (int n = 0; n < count;)
        {
            string world = score.WorldOf(n);
            int first = n;
            while (n < count && n - first < PerPage && score.WorldOf(n) == world) n++;
            _pages.Add(new MapPage(first, n - first, world));
        }
    }

    private static int RowOf(int slot) => slot / Columns;
    // Rows wind back and forth, so the path from one level to the next never jumps.
    private static int ColumnOf(int slot) => RowOf(slot) % 2 == 0 ? slot % Columns : Columns - 1 - slot % Columns;

    private void ShowPage(int page)
    {
        _page = page;
        var p = _pages[page];
        var score = LevelScore.In(Runner)!;
        int saved = SLS.Data.Game.Level.Value;
        int current = Current(score);
        if (worldCaption != null) worldCaption.Text = $"{Capitalised(p.World)}  {p.First + 1}–{p.First + p.Count}";
        int lap = score.Lap(Math.Max(0, saved));
        if (lapCaption != null) lapCaption.Text = lap > 0 ? $"Lap {lap + 1}" : "";
        if (previousButton != null) previousButton.Interactable = page > 0;
        if (nextButton != null) nextButton.Interactable = page < _pages.Count - 1;
        if (nodes == null) return;
        // The dots first, so the nodes draw over them.
        while (_dots.Count < 2 * (PerPage - 1)) _dots.Add(MakeDot(_dots.Count));
        while (_nodes.Count < PerPage) _nodes.Add(MakeNode(_nodes.Count));
        int rows = (p.Count + Columns - 1) / Columns;
        for (int k = 0; k < _dots.Count; k++)
        {
            int from = k / 2;
            bool shown = from + 1 < p.Count;
            _dots[k].Object.SetActive(shown);
            if (!shown) continue;
            var a = Place(from, rows);
            var b = Place(from + 1, rows);
            _dots[k].AnchoredPosition = Vector2.Lerp(a, b, k % 2 == 0 ? 1f / 3f : 2f / 3f);
        }
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            bool shown = i < p.Count;
            node.Object.SetActive(shown);
            if (!shown) { node.Level = -1; continue; }
            int level = p.First + i;
            node.Level = level;
            node.Rect.AnchoredPosition = Place(i, rows);
            bool won = MapRecords.IsWon(level, saved, _records);
            node.Disc.Color = level == current ? currentColour : won ? wonColour : lockedColour;
            node.Number.SetNumber(level + 1);
            node.Ring.Object.SetActive(level == _focus);
            node.Rect.Transform.LocalScale = Vector3.One * (level == current ? 1.12f : 1f);
            int stars = won ? Math.Max(level < _records.Length ? _records[level] : 0, 0) : 0;
            for (int s = 0; s < node.Stars.Length; s++)
            {
                node.Stars[s].Object.SetActive(won);
                node.Stars[s].Sprite = s < stars ? SpriteNames.Star : SpriteNames.StarEmpty;
            }
        }
    }

    private Vector2 Place(int slot, int rows) =>
        new((ColumnOf(slot) - (Columns - 1) * 0.5f) * spacing.X, ((rows - 1) * 0.5f - RowOf(slot)) * spacing.Y);

    private UiRect MakeDot(int k)
    {
        var o = Runner.Create($"Dot{k + 1}", nodes!.Object);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(18f, 18f);
        var dot = o.AddComponent<Image>();
        dot.Sprite = SpriteNames.Circle;
        dot.Color = new Vector4(1f, 0.85f, 0.45f, 0.7f);
        dot.RaycastTarget = false;
        return rect;
    }

    private Node MakeNode(int slot)
    {
        var o = Runner.Create($"Node{slot + 1}", nodes!.Object);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(nodeSize, nodeSize);
        var disc = o.AddComponent<Image>();
        disc.Sprite = SpriteNames.Circle;
        var button = o.AddComponent<Button>();
        button.OnPress += () => { if (slot < _nodes.Count && _nodes[slot].Level >= 0) Choose(_nodes[slot].Level); };

        var ringObject = Runner.Create("Focus", o);
        var ringRect = ringObject.AddComponent<UiRect>();
        ringRect.SizeDelta = new Vector2(nodeSize + 30f, nodeSize + 30f);
        var ring = ringObject.AddComponent<Image>();
        ring.Sprite = SpriteNames.Ring;
        ring.RaycastTarget = false;

        var numberObject = Runner.Create("Number", o);
        var numberRect = numberObject.AddComponent<UiRect>();
        numberRect.SetAnchors(Vector2.Zero, Vector2.One);
        numberRect.SizeDelta = Vector2.Zero;
        var number = numberObject.AddComponent<Label>();
        number.FontSize = 46f;
        number.Bold = true;
        number.OutlineSize = 3f;
        number.OutlineColor = new Vector4(0.1f, 0.1f, 0.2f, 1f);
        number.RaycastTarget = false;

        var stars = new Image[LevelScore.MaxStars];
        for (int s = 0; s < stars.Length; s++)
        {
            var starObject = Runner.Create($"Star{s + 1}", o);
            var starRect = starObject.AddComponent<UiRect>();
            starRect.SizeDelta = new Vector2(40f, 40f);
            starRect.AnchoredPosition = new Vector2((s - 1) * 40f, -nodeSize * 0.5f - 14f + (s == 1 ? -6f : 0f));
            stars[s] = starObject.AddComponent<Image>();
            stars[s].RaycastTarget = false;
        }
        return new Node { Object = o, Rect = rect, Disc = disc, Ring = ring, Number = number, Stars = stars };
    }

    private static string Capitalised(string world) => world.Length == 0 ? "" : char.ToUpperInvariant(world[0]) + world[1..];
}
