namespace Vorn.UI.Windows;

public sealed partial class UILogin
{
    /// <summary>The outside account providers; the number is what the native login receives.</summary>
    public enum LoginType
    {
        ANONYMOUS = 0,
        FACEBOOK = 1,
        GOOGLE = 2,
        SINA = 3,
        GAMECENTER = 4,
        LINE = 5,
        TWITTER = 6,
        VK = 7,
        AMAZON = 8,
        APPLE = 9,
    }

    /// <summary>One provider button: its short name, text, icon sprite and login type.</summary>
    public sealed record Config(string tp, string name, string icon)
    {
        public LoginType loginType { get; } = TpType2LoginTypes.TryGetValue(tp, out LoginType type) ? type : LoginType.ANONYMOUS;
    }
}
