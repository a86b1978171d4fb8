namespace Vorn.Packages.Tweening;

/// <summary>How a tween's progress is shaped; <see cref="OutQuad"/> unless set.</summary>
public enum Ease
{
    Linear = 1,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
}
