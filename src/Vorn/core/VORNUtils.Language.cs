using System.Globalization;
using System.Text;
using Vorn.Platform;

namespace Vorn.Core;

public static partial class VORNUtils
{
    private static readonly CompositeFormat s_langFile = CompositeFormat.Parse(VORNDef.LangFormat);

    /// <summary>
    /// The game language: the language file on the device's storage, else the stored choice, else the
    /// device's language, fitted to the configuration's languages; the default language when none fits.
    /// Chosen once after each core reset.
    /// </summary>
    public static string GetGameLang()
    {
        StartupState state = CoreContext.Current.Startup;
        if (!string.IsNullOrEmpty(state.GameLang))
        {
            return state.GameLang;
        }

        string? s = VORNSDK.ReadSDCardFile(string.Format(CultureInfo.InvariantCulture, s_langFile, CoreContext.Current.App.Identifier));
        if (string.IsNullOrEmpty(s))
        {
            s = CoreContext.Current.EnginePrefs.GetString(VORNDef.PrefLangKey, "");
        }

        if (string.IsNullOrEmpty(s))
        {
            s = VORNSDK.GetDeviceLang();
        }

        string d = VORNDef.GetDefaultLang();
        if (!string.IsNullOrEmpty(s))
        {
            if (VORNConf.SpecialLangs.TryGetValue(s, out string? special))
            {
                s = special;
            }

            state.GameLang = FitLang(s) ?? d;
            return state.GameLang;
        }

        state.GameLang = d;
        return d;
    }

    public static bool IsSupportLang(string? lang) => !string.IsNullOrEmpty(lang) && FitLang(lang) is not null;

    public static bool IsSupportDeviceLang() => IsSupportLang(VORNSDK.GetDeviceLang());

    /// <summary>The device's language, or the default language when the device reports none.</summary>
    public static string GetTransLangCode()
    {
        string lang = VORNSDK.GetDeviceLang();
        return string.IsNullOrEmpty(lang) ? VORNDef.GetDefaultLang() : lang;
    }

    public static bool IsArabicLang() => IsArabicCode(GetGameLang());

    public static bool IsKo() => string.Equals(GetGameLang(), VORNDef.LangKR, StringComparison.Ordinal);

    /// <summary>The scripts' translation of the texts: their global "__" called with 1 to 5 of them; "" without a script state.</summary>
    public static string? DoTranslate(string[]? args)
    {
        Func<string[], string?>? translate = CoreContext.Current.Translate;
        if (translate is null)
        {
            return "";
        }

        args ??= [];
        return translate(args.Length is >= 1 and <= 5 ? args : []);
    }

    internal static bool IsArabicCode(string? lang) =>
        lang is { Length: >= 2 } && char.ToLowerInvariant(lang[0]) == 'a' && char.ToLowerInvariant(lang[1]) == 'r';

    /// <summary>The supported code for a language: itself, else the first supported code holding its language part and "_".</summary>
    private static string? FitLang(string lang)
    {
        OrderedStringSet supported = VORNConf.SupportLangs;
        if (supported.Contains(lang))
        {
            return lang;
        }

        int cut = lang.IndexOf('_');
        string p = (cut < 0 ? lang : lang[..cut]) + "_";
        foreach (string code in supported)
        {
            if (code.Contains(p, StringComparison.Ordinal))
            {
                return code;
            }
        }

        return null;
    }
}
