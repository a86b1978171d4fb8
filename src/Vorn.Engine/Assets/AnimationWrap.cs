namespace Vorn.Engine.Assets;

/// <summary>What a clip does past its end.</summary>
public enum AnimationWrap
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
    ClampForever = 3,
}
