using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using GameEvents;
using Heartstring.Engine;

/// <summary>
/// A short fingerprint of the world's state after a frame, to tell two runs apart: every rigid
/// body's place and turn, the saved values, how many characters each battle stage still waits
/// for, and how many pairs were judged and characters tied. Two runs with the same seed,
/// content, screen size and input give the same digest frame after frame; the first frame whose
/// digest differs is where they parted. Taking it allocates nothing once warm (the stage text is
/// made again only when a count changes).
/// </summary>
public sealed class StateDigest : IDisposable
{
    private readonly Runner _runner;
    private readonly List<BattleStage> _stages = new();
    private readonly ArrayBufferWriter<byte> _saveBytes = new(1024);
    private readonly Utf8JsonWriter _saveWriter;
    private readonly Action<object, TwoArrowsShooted> _onPair;
    private readonly Action<object, CharacterTightEvent> _onTie;
    private readonly StringBuilder _text = new(64);
    private ulong _stageKey = ulong.MaxValue;

    public StateDigest(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        _runner = runner;
        _saveWriter = new Utf8JsonWriter(_saveBytes);
        _onPair = (_, _) => Pairs++;
        _onTie = (_, _) => Ties++;
        EventAggregator.Subscribe(_onPair);
        EventAggregator.Subscribe(_onTie);
    }

    /// <summary>Pairs judged since the digest began watching.</summary>
    public int Pairs { get; private set; }

    /// <summary>Characters announced tied since the digest began watching.</summary>
    public int Ties { get; private set; }

    /// <summary>Every rigid body's world position and rotation, in the order the bodies joined the world.</summary>
    public ulong Bodies { get; private set; }

    /// <summary>The save tree as its document would be written.</summary>
    public ulong Saved { get; private set; }

    /// <summary>Characters each live battle stage still waits for, in scene order ("3,2"; "-" for none).</summary>
    public string Stages { get; private set; } = "-";

    /// <summary>Takes the digest of the world as it stands.</summary>
    public void Take()
    {
        var physics = _runner.Physics;
        ulong h = Fnv.Start;
        for (int i = 0; i < physics.BodyCount; i++)
        {
            var t = physics.BodyAt(i).Transform;
            h = Fnv.Add(h, t.Position);
            var q = t.Rotation;
            h = Fnv.Add(h, new Vector3(q.X, q.Y, q.Z));
            h = Fnv.Add(h, q.W);
        }
        Bodies = h;
        Saved = SavedDigest();
        TakeStages();
    }

    private ulong SavedDigest()
    {
        var system = SaveLoadSystem.In(_runner);
        if (system == null || system.Data == null) return 0;
        SaveDocument.Write(system.Data, _saveBytes, _saveWriter);
        return Fnv.Add(Fnv.Start, _saveBytes.WrittenSpan);
    }

    private void TakeStages()
    {
        _stages.Clear();
        _runner.FindAll(_stages);
        ulong key = Fnv.Start;
        for (int i = 0; i < _stages.Count; i++) key = Fnv.Add(key, _stages[i].Enemies.Count);
        if (key == _stageKey) return;
        _stageKey = key;
        _text.Clear();
        for (int i = 0; i < _stages.Count; i++)
        {
            if (i > 0) _text.Append(',');
            _text.Append(_stages[i].Enemies.Count);
        }
        Stages = _text.Length == 0 ? "-" : _text.ToString();
    }

    /// <summary>The digest as one log line.</summary>
    public string Describe(long frame) => string.Create(CultureInfo.InvariantCulture,
        $"State digest, frame {frame}: bodies {Bodies:x16}, saved {Saved:x16}, stages {Stages}, pairs {Pairs}, ties {Ties}");

    public void Dispose()
    {
        EventAggregator.UnSubscribe(_onPair);
        EventAggregator.UnSubscribe(_onTie);
        _saveWriter.Dispose();
    }

    /// <summary>64-bit FNV-1a over the exact bits of the values, so a change in the last bit shows.</summary>
    private static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;
        private const ulong Prime = 1099511628211UL;

        public static ulong Add(ulong h, int value)
        {
            uint v = (uint)value;
            for (int i = 0; i < 4; i++, v >>= 8) h = (h ^ (v & 0xff)) * Prime;
            return h;
        }

        public static ulong Add(ulong h, float value) => Add(h, BitConverter.SingleToInt32Bits(value));

        public static ulong Add(ulong h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);

        public static ulong Add(ulong h, ReadOnlySpan<byte> bytes)
        {
            for (int i = 0; i < bytes.Length; i++) h = (h ^ bytes[i]) * Prime;
            return h;
        }
    }
}
