using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Draws, while "Colour symbols" is on, a small badge with each colour's symbol (see
/// <see cref="SymbolArt"/>) for every colour slot of every character in view: the cap or hair,
/// the top, the trousers or skirt. The badges stand in a column at the character's right, each
/// at the height of its slot (pushed apart just enough not to overlap), so they never hide the
/// colours they name. They sit on an overlay under the level screen, so the reticle, the caption
/// and every screen stay above them. A badge keeps its size in the world but never shrinks below
/// <see cref="minScreenShare"/> of the screen's height, so it reads at the furthest stop; a slot
/// hidden behind another character or an obstacle shows no badge, and a character already tied
/// into a couple shows none (its colours are spent; the free ones are what the player reads). The characters are gathered
/// when a level has loaded (they stay with their level).
/// </summary>
public sealed class ColourSymbolsLayer : Component
{
    /// <summary>Badge diameter in world units (a character is about 4.5 tall).</summary>
    public float symbolSize = 0.8f;
    /// <summary>Smallest and largest badge, as shares of the screen's height.</summary>
    public float minScreenShare = 0.022f;
    public float maxScreenShare = 0.045f;
    /// <summary>The column stands this far (world units) right of a slot's centre, past the body's side.</summary>
    public float besideBody = 0.6f;
    /// <summary>Characters further than this from the camera carry no badges (they are not at this stop).</summary>
    public float maxDistance = 140f;

    /// <summary>Layers that hide a slot when they stand between it and the camera.</summary>
    private const int OccluderMask = (1 << PhysicsSettings.BodyPartLayer) | (1 << PhysicsSettings.TiedCharacterLayer) | (1 << PhysicsSettings.DefaultLayer);
    /// <summary>A hit this close in front of the slot's own point still counts as the slot.</summary>
    private const float OwnDepth = 0.9f;

    [NotCopied] private readonly List<CharacterLook> _looks = new();
    [NotCopied] private readonly List<Image> _badges = new();
    [NotCopied] private LevelsController? _levels;
    [NotCopied] private bool _wasOn;

    /// <summary>Badges showing after the last frame.</summary>
    public int Shown { get; private set; }

    /// <summary>The badge images, the showing ones first (for tests and screenshots).</summary>
    internal IReadOnlyList<Image> Badges => _badges;

    protected override void OnStart()
    {
        _levels = LevelsController.In(Runner);
        if (_levels != null) _levels.OnLevelLoaded += Gather;
        Gather();
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_levels)) _levels.OnLevelLoaded -= Gather;
        _levels = null;
    }

    /// <summary>Finds the characters now in the scenes.</summary>
    public void Gather()
    {
        _looks.Clear();
        Runner.FindAll(_looks);
    }

    protected override void OnAfterAnimation()
    {
        bool on = ColourSymbolsSetting.IsOn(Runner);
        // Turned on: characters placed since the last level load are found too.
        if (on && !_wasOn) Gather();
        _wasOn = on;
        int used = 0;
        var camera = Camera.MainOf(Runner);
        var overlay = GetComponent<Overlay>();
        if (on && camera != null && overlay != null)
        {
            float screenHeight = Runner.Interface.ScreenSize.Y;
            float min = minScreenShare * screenHeight, max = maxScreenShare * screenHeight;
            float design = 1f / overlay.ScaleFactor;
            for (int i = 0; i < _looks.Count; i++)
            {
                var look = _looks[i];
                if (!look.IsAlive || !look.Object.ActiveInHierarchy) continue;
                var character = look.GetComponent<Character>();
                if (character == null || character.Soulmate != null) continue;
                var colours = character.CharacterColor;
                int slots = Math.Min(colours.Count, Slots);
                float right = float.MinValue, left = float.MaxValue, pixels = 0f;
                for (int slot = 0; slot < slots; slot++)
                {
                    _seen[slot] = look.SlotPoint(slot, out var world) && Placed(camera, world, character, min, max, out _at[slot], out _px[slot]);
                    if (!_seen[slot]) continue;
                    var side = camera.Transform.Right * besideBody;
                    right = MathF.Max(right, camera.WorldToScreenPoint(world + side).X);
                    left = MathF.Min(left, camera.WorldToScreenPoint(world - side).X);
                    pixels = MathF.Max(pixels, _px[slot]);
                }
                if (pixels <= 0f) continue;
                float x = right + pixels * 0.5f;
                // At the screen's right edge the column goes to the left instead.
                if (x + pixels * 0.5f > Runner.Interface.ScreenSize.X) x = left - pixels * 0.5f;
                for (int slot = 0; slot < slots; slot++)
                {
                    if (!_seen[slot]) continue;
                    var badge = Badge(used++);
                    badge.Sprite = SymbolArt.SpriteOf(colours[slot]);
                    badge.Transform.Position = new Vector3(x, ColumnY(slot, slots, pixels * 1.06f), 0f);
                    badge.Rect.SizeDelta = new Vector2(pixels * design);
                    if (!badge.Object.ActiveSelf) badge.Object.SetActive(true);
                }
            }
        }
        for (int i = used; i < _badges.Count; i++)
            if (_badges[i].Object.ActiveSelf) _badges[i].Object.SetActive(false);
        Shown = used;
    }

    private const int Slots = 3;
    [NotCopied] private readonly bool[] _seen = new bool[Slots];
    [NotCopied] private readonly Vector2[] _at = new Vector2[Slots];
    [NotCopied] private readonly float[] _px = new float[Slots];

    /// <summary>
    /// A slot's height in the column: the middle slot at its own height, the others at theirs but
    /// at least <paramref name="gap"/> above (slot 0) or below (slot 2) it, whatever the pose.
    /// </summary>
    private float ColumnY(int slot, int slots, float gap)
    {
        int middle = Math.Min(1, slots - 1);
        float mid = _seen[middle] ? _at[middle].Y : _at[slot].Y + (slot - middle) * gap;
        if (slot == middle) return mid;
        return slot < middle ? MathF.Max(_at[slot].Y, mid + gap) : MathF.Min(_at[slot].Y, mid - gap);
    }

    /// <summary>Where a slot's badge goes on screen and how large, or false when it is not to be seen.</summary>
    private bool Placed(Camera camera, Vector3 world, Character owner, float min, float max, out Vector2 at, out float pixels)
    {
        at = default;
        pixels = 0f;
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= camera.NearClip || screen.Z > maxDistance) return false;
        var size = Runner.Interface.ScreenSize;
        if (screen.X < 0 || screen.Y < 0 || screen.X > size.X || screen.Y > size.Y) return false;
        var top = camera.WorldToScreenPoint(world + camera.Transform.Up * symbolSize);
        pixels = Math.Clamp(MathF.Abs(top.Y - screen.Y), min, max);
        at = new Vector2(screen.X, screen.Y);
        var eye = camera.Transform.Position;
        var toSlot = world - eye;
        float distance = toSlot.Length();
        if (distance > 1e-3f && Runner.Physics.CastRay(eye, toSlot / distance, distance, out var hit, OccluderMask)
            && hit.Distance < distance - OwnDepth && hit.Collider.GetComponentInParent<Character>() != owner)
            return false;
        return true;
    }

    private Image Badge(int i)
    {
        if (i < _badges.Count) return _badges[i];
        var o = Runner.Create($"Symbol{i}");
        o.Transform.SetParent(Transform, false);
        var rect = o.AddComponent<UiRect>();
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        _badges.Add(image);
        return image;
    }
}
