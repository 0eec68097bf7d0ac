/*
 * Sorts Unicode code points for text layout, using fixed ranges and .NET's Unicode categories, and
 * keeps no state between calls. GetBidiClass supplies the classes from which the layout resolves
 * embedding levels, HomeScript names the font a character asks for, and CanBreakBetween decides
 * where a line may be cut. The layout engine passes whole code points, with surrogate pairs
 * already joined. A lone surrogate arrives as its own value and comes out as neutral (ON) and
 * invisible.
 */
using System.Globalization;

namespace Careloom.Desktop.Text;

/// <summary>Character properties the layout needs: bidirectional type, writing system, line-break rules.</summary>
internal static class TextChars
{
    // Kinsoku: no line starts with closing punctuation and none ends with opening punctuation.
    private const string NoBreakBefore = "!),.:;?]}¢°’”‰′″℃、。〉》」』】〕〗〙〛〞〟ゝゞヽヾー…‥・！％），．：；？］｝～｠｡｣､･ｰ";
    /// <summary>
    /// The currency signs are listed so that an amount written in CJK characters is not parted from
    /// the sign before it. Entries must be single UTF-16 units, because the lookup compares one
    /// char.
    /// </summary>
    private const string NoBreakAfter = "([{£¥‘“〈《「『【〔〖〘〚〝（［｛｟｢￡￥";

    /// <summary>
    /// Looks for the code point in explicit cases first, then goes by Unicode category, then by
    /// script range. The order matters: U+0600 is a format character and would become BN by
    /// category, and U+00A0 is a space separator and would become WS, but the cases return AN and
    /// CS before that.
    /// </summary>
    public static BidiClass GetBidiClass(int cp)
    {
        switch (cp)
        {
            case 0x09 or 0x0B or 0x1F:
                return BidiClass.S;
            case 0x0A or 0x0D or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029:
                return BidiClass.B;
            case 0x0C or 0x20 or 0x1680 or 0x2028 or 0x205F or 0x3000:
                return BidiClass.WS;
            case >= 0x2000 and <= 0x200A:
                return BidiClass.WS;
            case 0x200E:
                return BidiClass.L;
            case 0x200F:
                return BidiClass.R;
            case 0x061C:
                return BidiClass.AL;
            // Extended Arabic digits (U+06F0 to U+06F9) count as European numbers here, while the
            // Arabic-Indic digits at U+0660 are AN in the next case.
            case >= 0x30 and <= 0x39 or 0xB2 or 0xB3 or 0xB9 or >= 0x06F0 and <= 0x06F9 or >= 0x2070 and <= 0x2079
                or >= 0x2080 and <= 0x2089 or >= 0xFF10 and <= 0xFF19:
                return BidiClass.EN;
            case >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x06DD:
                return BidiClass.AN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case '#' or '$' or '%' or >= 0xA2 and <= 0xA5 or 0xB0 or 0xB1 or 0x0609 or 0x060A or 0x066A
                or >= 0x20A0 and <= 0x20CF or >= 0x2030 and <= 0x2034 or 0x212E or 0x2213 or 0xFE5F or 0xFE69 or 0xFE6A
                or >= 0xFF03 and <= 0xFF05 or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6:
                return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C
                or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            // Explicit embeddings, overrides and isolates are classed like other format
            // characters, so they open no level of their own.
            case >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069:
                return BidiClass.BN;
        }
        // Marks must be caught before the script ranges below: the Arabic vowel sign U+064E lies
        // in the Arabic range but has to be NSM, not AL.
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (category)
        {
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark:
                return BidiClass.NSM;
            case UnicodeCategory.Control or UnicodeCategory.Format:
                return BidiClass.BN;
            case UnicodeCategory.SpaceSeparator:
                return BidiClass.WS;
        }
        if (IsArabicLetterRange(cp))
            return IsLetterLike(category) ? BidiClass.AL : BidiClass.ON;
        if (IsHebrewLikeRange(cp))
            return IsLetterLike(category) ? BidiClass.R : BidiClass.ON;
        // Digits with a case above have already returned, so the digits reaching this test are
        // those of other scripts, such as Devanagari, which run left to right like letters.
        // Symbols and remaining punctuation end as neutrals.
        return IsLetterLike(category) || category == UnicodeCategory.DecimalDigitNumber ? BidiClass.L : BidiClass.ON;
    }

    private static bool IsLetterLike(UnicodeCategory c) => c is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
        or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber;

    /// <summary>
    /// Wider than IsArabic, which picks a font: this range also takes in Syriac and Thaana letters,
    /// which share the AL class.
    /// </summary>
    private static bool IsArabicLetterRange(int cp) => cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF
        or >= 0xFB50 and <= 0xFDCF or >= 0xFDF0 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x1EE00 and <= 0x1EEFF;

    private static bool IsHebrewLikeRange(int cp) => cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F
        or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EDFF or >= 0x1EF00 and <= 0x1EFFF;

    /// <summary>Arabic-script letters and signs (the Arabic font's home ranges).</summary>
    public static bool IsArabic(int cp) => cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x0870 and <= 0x08FF
        or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>Han ideographs, kana, bopomofo, CJK punctuation and full-width forms (the Chinese font's home ranges).</summary>
    public static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x2FDF or >= 0x3000 and <= 0x30FF or >= 0x3100 and <= 0x312F
        or >= 0x3190 and <= 0x31FF or >= 0x3200 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>The font family a character asks for by itself; null for characters that take their neighbours' font.</summary>
    public static FontScript? HomeScript(int cp)
    {
        // Arabic digits and punctuation ask for the Arabic font too; only non-spacing marks return
        // null, so that they stay in the font of the letter they sit on.
        if (IsArabic(cp))
            return CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark ? null : FontScript.Arabic;
        if (IsCjk(cp))
            return FontScript.Chinese;
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        // Latin stands for letters of other scripts as well, such as Cyrillic or Hebrew. Spacing
        // marks are letter-like for direction but must follow their base letter's font, so they
        // are taken out again here.
        return IsLetterLike(category) && category != UnicodeCategory.SpacingCombiningMark ? FontScript.Latin : null;
    }

    /// <summary>True for characters drawn as nothing that no font needs to hold (controls, format characters, variation selectors).</summary>
    public static bool IsInvisible(int cp)
    {
        // Variation selectors have the category of non-spacing marks, so the category test below
        // would miss them.
        if (cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF)
            return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
    }

    public static bool IsMark(int cp) => CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>
    /// Includes the no-break spaces, which take no width at a line's end like other spaces,
    /// although CanBreakBetween refuses a break beside them. Tab and U+200B are not counted.
    /// </summary>
    public static bool IsSpace(int cp) => cp is ' ' or 0x3000 or 0xA0 or 0x1680 or >= 0x2000 and <= 0x200A or 0x202F or 0x205F;

    /// <summary>True where a line may break between two characters (UTF-32 values; 0 when absent).</summary>
    public static bool CanBreakBetween(int before, int after, int beforeBefore)
    {
        // The tests run from strongest to weakest and the first that applies decides. A mark or a
        // zero-width joiner holds its neighbours together whatever else they are.
        if (before == 0 || after == 0 || IsMark(after) || after == 0x200D || before == 0x200D)
            return false;
        if (before == 0x200B)
            return true;
        // No break comes before a space, so spaces stay at the end of the line they follow: "a b"
        // can break only before the b.
        if (IsSpace(after) || before == 0xA0 || after == 0xA0 || before == 0x202F || after == 0x202F)
            return false;
        if (IsSpace(before))
            return true;
        // The cast to char drops the high bits, so U+2FF0C would match the full-width comma
        // U+FF0C; the range check rules that out. The punctuation tests must come before the CJK
        // rule, which would otherwise allow the break.
        if (NoBreakBefore.Contains((char)after, StringComparison.Ordinal) && after <= 0xFFFF)
            return false;
        if (NoBreakAfter.Contains((char)before, StringComparison.Ordinal) && before <= 0xFFFF)
            return false;
        // One CJK neighbour is enough, so a break is allowed between a Han character and a Latin
        // letter. Hangul syllables lie outside the CJK ranges and get no breaks inside a word
        // here.
        if (IsBreakingCjk(before) || IsBreakingCjk(after))
            return true;
        // A hyphen between letters, as in "hand-washing".
        return before is '-' or 0x2010 && char.IsLetter((char)Math.Min(after, 0xFFFF)) && beforeBefore != 0
            && char.IsLetter((char)Math.Min(beforeBefore, 0xFFFF));
    }

    private static bool IsBreakingCjk(int cp) => IsCjk(cp);
}
