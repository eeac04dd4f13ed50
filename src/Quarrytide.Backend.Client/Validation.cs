using System.Text.RegularExpressions;

namespace Quarrytide.Backend;

/// <summary>Checks of the text fields that clients send; every request field passes one of these.</summary>
public static partial class Validation
{
    public const int MinPassword = 6, MaxPassword = 24, MinUsername = 3, MaxUsername = 24;

    [GeneratedRegex("^[A-Z0-9]{2,8}$")]
    private static partial Regex CurrencyRegex();

    [GeneratedRegex("^[A-Za-z0-9_.\\- ]{1,64}$")]
    private static partial Regex ItemIdRegex();

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,64}$")]
    private static partial Regex CouponRegex();

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,64}$")]
    private static partial Regex TitleRegex();

    [GeneratedRegex("^[A-Za-z0-9_]{3,24}$")]
    private static partial Regex UsernameRegex();

    [GeneratedRegex("^[^@\\s\\p{C}]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9\\-]*[A-Za-z0-9])?(?:\\.[A-Za-z0-9](?:[A-Za-z0-9\\-]*[A-Za-z0-9])?)+$")]
    private static partial Regex EmailRegex();

    public static bool IsCurrencyCode(string? s) => s != null && CurrencyRegex().IsMatch(s);
    public static bool IsItemId(string? s) => s != null && ItemIdRegex().IsMatch(s) && s.Trim() == s;
    public static bool IsCouponCode(string? s) => s != null && CouponRegex().IsMatch(s);
    public static bool IsTitleId(string? s) => s != null && TitleRegex().IsMatch(s);
    public static bool IsUsername(string? s) => s != null && UsernameRegex().IsMatch(s);
    public static bool IsEmail(string? s) => s != null && s.Length <= 254 && EmailRegex().IsMatch(s);

    /// <summary>
    /// Device and custom ids: 1-100 printable characters. Control characters, invisible format characters
    /// (bidirectional marks and overrides, zero-width spaces and joiners, the byte-order mark), line and
    /// paragraph separators and unpaired surrogates are refused, so no two ids look alike yet differ.
    /// </summary>
    public static bool IsDeviceId(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 100 || s.Trim().Length == 0) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) return false;
            switch (char.GetUnicodeCategory(c))
            {
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.Format:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                    return false;
            }
        }
        return true;
    }

    public static bool IsPassword(string? s) =>
        s != null && s.Length is >= MinPassword and <= MaxPassword && s.All(c => !char.IsControl(c));
}
