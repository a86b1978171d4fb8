using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Client;

/// <summary>
/// The demo's quality tiers at hand: <see cref="Key"/> (or the script call DemoQuality.CycleTier) steps the
/// tier switcher on its own object through TOP, HIGH, MID and LOW, and the frame-rate label shows the tier.
/// </summary>
/// <remarks>Thread: main only, in the update step.</remarks>
internal sealed class QualityTierKey : Behaviour
{
    public const KeyCode Key = KeyCode.Q;

    public LodEnvironmentSwitcher? Switcher { get; set; }

    public FPSCounter? Counter { get; set; }

    /// <summary>The tier now, or null without a switcher.</summary>
    public LodType? Tier => Switcher is { IsDestroyed: false } s ? s.ltype : null;

    /// <summary>Steps to the next cheaper tier, from LOW back to TOP; the new tier.</summary>
    public LodType? CycleTier()
    {
        if (Switcher is not { IsDestroyed: false } s)
        {
            return null;
        }

        s.ltype = s.ltype == LodType.LOW ? LodType.TOP : s.ltype + 1;
        ShowTier();
        return s.ltype;
    }

    /// <summary>Puts the scene into the tier named <paramref name="name"/> (TOP, HIGH, MID or LOW, any case); false for another name.</summary>
    public bool SetTier(string? name)
    {
        if (Switcher is not { IsDestroyed: false } s)
        {
            return false;
        }

        if (!TryParseTier(name, out LodType tier))
        {
            VORNLog.Error(nameof(QualityTierKey), "There is no quality tier \"{0}\"; the tiers are TOP, HIGH, MID and LOW.", name);
            return false;
        }

        s.ltype = tier;
        ShowTier();
        return true;
    }

    /// <summary>A tier by its name, any case; numbers are not names.</summary>
    public static bool TryParseTier(string? name, out LodType tier)
    {
        tier = LodType.TOP;
        return name is not null && !name.Any(char.IsAsciiDigit) && Enum.TryParse(name.Trim(), ignoreCase: true, out tier) && Enum.IsDefined(tier);
    }

    protected override void Awake() => Switcher ??= GetComponent<LodEnvironmentSwitcher>();

    protected override void Start() => ShowTier();

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key))
        {
            CycleTier();
        }
    }

    private void ShowTier()
    {
        if (Counter is { IsDestroyed: false } counter && Tier is { } tier)
        {
            counter.Detail = tier.ToString();
        }
    }
}
