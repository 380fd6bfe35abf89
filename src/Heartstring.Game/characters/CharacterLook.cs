using Heartstring.Engine;

/// <summary>
/// Dresses a character from its <see cref="Character"/> and its style: slot 0 of the colour
/// list on the hair or hat, slot 1 on the top, slot 2 on what is worn below; and of the body's
/// hair styles and cuts it shows the ones its sex and <see cref="Style"/> pick
/// (<see cref="CharacterStyle"/>). Runs on creation and again on start, so colours, sex and
/// style set by a level after the copy was made still show.
/// </summary>
public sealed class CharacterLook : Component
{
    /// <summary>Picks the hair and the cuts; levels write a hash of where the character stands.</summary>
    public int Style;

    internal List<MeshRenderer> _hairOrHat = new();
    internal List<MeshRenderer> _top = new();
    internal List<MeshRenderer> _bottom = new();
    /// <summary>Pieces shown only with one hair style or cut, beside the choice each belongs to (<see cref="Choice"/>).</summary>
    internal List<MeshRenderer> _styled = new();
    internal List<int> _styledAs = new();

    public HairStyle Hair { get; private set; }
    public TopCut Top { get; private set; }
    public BottomCut Bottom { get; private set; }

    /// <summary>A piece's choice: a hair style, a top or a bottom cut, as one number.</summary>
    internal static int Choice(HairStyle hair) => 100 + (int)hair;
    internal static int Choice(TopCut top) => 200 + (int)top;
    internal static int Choice(BottomCut bottom) => 300 + (int)bottom;

    protected override void OnCreate() => Apply();

    protected override void OnStart() => Apply();

    public void Apply()
    {
        var character = GetComponent<Character>();
        if (character == null) { Runner.Log.Warning($"'{Object.Name}' has a CharacterLook but no Character to dress.", this); return; }
        Paint(_hairOrHat, CharacterPalette.OfSlot(character.CharacterColor, 0));
        Paint(_top, CharacterPalette.OfSlot(character.CharacterColor, 1));
        Paint(_bottom, CharacterPalette.OfSlot(character.CharacterColor, 2));
        Hair = CharacterStyle.Hair(character.Sex, Style);
        Top = CharacterStyle.Top(character.Sex, Style);
        Bottom = CharacterStyle.Bottom(character.Sex, Style);
        int hair = Choice(Hair), top = Choice(Top), bottom = Choice(Bottom);
        for (int i = 0; i < _styled.Count; i++)
        {
            int choice = _styledAs[i];
            _styled[i].Visible = choice == hair || choice == top || choice == bottom;
        }
    }

    /// <summary>
    /// Where a colour slot shows most: the centre of the largest visible piece painted in it
    /// (the hair raised to the top of the head, so a mark there leaves the face clear).
    /// False when nothing of that slot shows.
    /// </summary>
    public bool SlotPoint(int slot, out System.Numerics.Vector3 point)
    {
        var pieces = SlotPieces(slot);
        point = default;
        MeshRenderer? best = null;
        float most = 0f;
        if (pieces == null) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var r = pieces[i];
            if (!r.Visible || !r.IsActiveAndEnabled) continue;
            float volume = r.Size.X * r.Size.Y * r.Size.Z;
            if (volume > most) { most = volume; best = r; }
        }
        if (best == null) return false;
        point = best.WorldCentre;
        if (slot == 0) point += best.Transform.Up * (best.Size.Y * 0.3f);
        return true;
    }

    /// <summary>The pieces painted in a colour slot (shown or not), or null for a slot past the third.</summary>
    internal List<MeshRenderer>? SlotPieces(int slot) => slot switch { 0 => _hairOrHat, 1 => _top, 2 => _bottom, _ => null };

    private static void Paint(List<MeshRenderer> renderers, System.Numerics.Vector4 colour)
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].Colour = colour;
    }
}
