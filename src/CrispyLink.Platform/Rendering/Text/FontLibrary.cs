using System.Reflection;

namespace CrispyLink.Platform.Rendering.Text;

/// <summary>
/// The fonts packaged with the platform (DejaVu Sans, Sans Bold, Sans Mono, Sans Mono Bold and
/// Symbola as the fallback for symbols and emoji), read once per process from the assembly's
/// embedded resources, and the table of glyph slots every renderer draws from.
/// <para>
/// A glyph slot is one (font, character) pair. Text layout asks for the slot of each character
/// when it lays the text out, never while drawing; the character comes from the requested
/// typeface when it has it, else from DejaVu Sans, else from Symbola. Characters no font covers,
/// and the invisible ones (variation selectors, zero-width joiners), get no slot and take no
/// space. The window renderer rasterises every slot into its glyph atlas and extends the atlas
/// when layout adds slots beyond the base set.
/// </para>
/// </summary>
public static class FontLibrary
{
    /// <summary>Index of the symbol font among <see cref="Faces"/>; the four typefaces come first, in enum order.</summary>
    internal const int SymbolFace = 4;

    private const int FastRange = 0x3000;

    private static readonly Lazy<FontFace[]> s_faces = new(LoadFaces, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly object s_lock = new();
    private static readonly List<GlyphSlot> s_slots = new();
    private static readonly Dictionary<long, int> s_slotByKey = new();
    private static readonly Dictionary<long, int> s_slowCache = new();
    // Per typeface, per character below FastRange: 0 unknown, -1 nothing to draw, n > 0 slot n - 1.
    private static readonly int[][] s_fast = { new int[FastRange], new int[FastRange], new int[FastRange], new int[FastRange] };
    private static GlyphSlot[] s_slotArray = Array.Empty<GlyphSlot>();

    /// <summary>The four typefaces in enum order, then the symbol font.</summary>
    public static IReadOnlyList<FontFace> Faces => s_faces.Value;

    public static FontFace Face(Typeface typeface) => s_faces.Value[(int)typeface];

    public static FontFace Symbols => s_faces.Value[SymbolFace];

    /// <summary>Number of glyph slots handed out so far; grows when text uses characters outside the base set.</summary>
    public static int SlotCount
    {
        get { lock (s_lock) return s_slots.Count; }
    }

    /// <summary>
    /// The characters every atlas holds from the start: ASCII, Latin-1 (all of Portuguese, º ª),
    /// typographic punctuation, currency, arrows and the symbols and emoji the app's status texts use.
    /// </summary>
    public static IReadOnlyList<int> BaseCodepoints { get; } = BuildBaseSet();

    /// <summary>Characters drawn as nothing and taking no space.</summary>
    public static bool IsInvisible(int codepoint) =>
        codepoint is >= 0xFE00 and <= 0xFE0F    // variation selectors (emoji / text presentation)
            or >= 0x200B and <= 0x200F          // zero-width space, joiners, direction marks
            or 0x2060 or 0xFEFF                  // word joiner, byte-order mark
            or >= 0xE0100 and <= 0xE01EF        // variation selectors supplement
            or < 0x20 and not '\n' and not '\t';

    /// <summary>
    /// The slot that draws <paramref name="codepoint"/> in <paramref name="typeface"/>, or -1 when
    /// it draws as nothing (no font has it, or it is invisible).
    /// </summary>
    public static int SlotFor(Typeface typeface, int codepoint)
    {
        int t = (int)typeface;
        if ((uint)codepoint < FastRange)
        {
            int cached = Volatile.Read(ref s_fast[t][codepoint]);
            if (cached != 0) return cached < 0 ? -1 : cached - 1;
        }
        lock (s_lock)
        {
            long cacheKey = ((long)t << 32) | (uint)codepoint;
            if ((uint)codepoint >= FastRange && s_slowCache.TryGetValue(cacheKey, out int known)) return known;
            int slot = Resolve(typeface, codepoint);
            if ((uint)codepoint < FastRange) Volatile.Write(ref s_fast[t][codepoint], slot < 0 ? -1 : slot + 1);
            else s_slowCache[cacheKey] = slot;
            return slot;
        }
    }

    /// <summary>The slot's font and character; valid for every id below <see cref="SlotCount"/>.</summary>
    internal static GlyphSlot Slot(int id)
    {
        var array = Volatile.Read(ref s_slotArray);
        if ((uint)id < (uint)array.Length) return array[id];
        lock (s_lock) return s_slots[id];
    }

    /// <summary>A snapshot of every slot, in id order.</summary>
    internal static GlyphSlot[] SlotsSnapshot()
    {
        lock (s_lock) return s_slots.ToArray();
    }

    /// <summary>Makes sure every typeface has its slots for the base set (the atlas's starting content).</summary>
    internal static void RegisterBaseSet()
    {
        foreach (var cp in BaseCodepoints)
            for (int t = 0; t < 4; t++) SlotFor((Typeface)t, cp);
    }

    private static int Resolve(Typeface typeface, int codepoint)
    {
        if (IsInvisible(codepoint) || codepoint == ' ' || codepoint == '\n' || codepoint == '\t' || codepoint == 0xA0)
            return codepoint is ' ' or 0xA0 ? SlotOf((int)typeface, ' ') : -1;
        var faces = s_faces.Value;
        int face = -1;
        if (faces[(int)typeface].HasGlyph(codepoint)) face = (int)typeface;
        else if (faces[(int)Typeface.Sans].HasGlyph(codepoint)) face = (int)Typeface.Sans;
        else if (faces[SymbolFace].HasGlyph(codepoint)) face = SymbolFace;
        return face < 0 ? -1 : SlotOf(face, codepoint);
    }

    // Caller holds s_lock.
    private static int SlotOf(int face, int codepoint)
    {
        long key = ((long)face << 32) | (uint)codepoint;
        if (s_slotByKey.TryGetValue(key, out int id)) return id;
        var f = s_faces.Value[face];
        id = s_slots.Count;
        s_slots.Add(new GlyphSlot(face, codepoint, f.AdvanceEm(codepoint)));
        s_slotByKey[key] = id;
        Volatile.Write(ref s_slotArray, s_slots.ToArray());
        return id;
    }

    private static FontFace[] LoadFaces()
    {
        var asm = typeof(FontLibrary).Assembly;
        return new[]
        {
            Load(asm, "DejaVuSans.ttf"),
            Load(asm, "DejaVuSans-Bold.ttf"),
            Load(asm, "DejaVuSansMono.ttf"),
            Load(asm, "DejaVuSansMono-Bold.ttf"),
            Load(asm, "Symbola.ttf"),
        };

        static FontFace Load(Assembly asm, string file)
        {
            string name = "CrispyLink.Platform.Fonts." + file;
            using var stream = asm.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException($"The font {file} is not packaged with the platform assembly.");
            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            return new FontFace(Path.GetFileNameWithoutExtension(file), data);
        }
    }

    private static int[] BuildBaseSet()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA1; c <= 0xFF; c++) set.Add(c);
        int[] extra =
        {
            0x152, 0x153, 0x3A3,                                      // Œ œ Σ
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030,
            0x20AC, 0x2122, 0x2139,                                   // € ™ ℹ
            0x2190, 0x2191, 0x2192, 0x2193, 0x2194,                   // arrows
            0x2212, 0x221A, 0x2248, 0x2260, 0x2264, 0x2265,           // − √ ≈ ≠ ≤ ≥
            0x231B, 0x23F0, 0x23F3,                                   // ⌛ ⏰ ⏳
            0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF,
            0x2605, 0x2606, 0x2665, 0x2699, 0x26A0, 0x26A1,           // ★ ☆ ♥ ⚙ ⚠ ⚡
            0x2705, 0x2709, 0x2713, 0x2714, 0x2715, 0x2716, 0x274C, 0x2753, 0x2757, 0x2B50,
            0x1F310, 0x1F381, 0x1F389, 0x1F3AE, 0x1F3C6, 0x1F3E6,     // 🌐 🎁 🎉 🎮 🏆 🏦
            0x1F44D, 0x1F464, 0x1F4A1, 0x1F4B0, 0x1F4B3, 0x1F4B5, 0x1F4B8, 0x1F4BE,
            0x1F4C8, 0x1F4E1, 0x1F4E2, 0x1F4E7, 0x1F4F1, 0x1F4F6,     // 📈 📡 📢 📧 📱 📶
            0x1F501, 0x1F504, 0x1F507, 0x1F50A, 0x1F50D, 0x1F50E,     // 🔁 🔄 🔇 🔊 🔍 🔎
            0x1F512, 0x1F513, 0x1F514, 0x1F517, 0x1F525,              // 🔒 🔓 🔔 🔗 🔥
            0x1F600, 0x1F642, 0x1F6AB, 0x1F6D1,                       // 😀 🙂 🚫 🛑
        };
        foreach (var c in extra) set.Add(c);
        return set.ToArray();
    }
}

/// <summary>One glyph the atlas holds: the font (index into <see cref="FontLibrary.Faces"/>), the character and its advance in ems.</summary>
internal readonly record struct GlyphSlot(int Face, int Codepoint, float AdvanceEm);
