namespace Vorn.Game;

/// <summary>The hang positions of a character and the names of the skeleton objects that mark them.</summary>
public static class HangPosEnum
{
    public const int DownLeft = 1;
    public const int DownRight = 2;
    public const int UpLeft = 3;
    public const int UpRight = 4;
    public const int LeftHand = 5;
    public const int RightHand = 6;

    /// <summary>The marker object's name of a position, or null for a number that is none.</summary>
    public static string? PointName(int hangPos) => hangPos switch
    {
        DownLeft => "SlaveWaist_L",
        DownRight => "SlaveWaist_R",
        UpLeft => "SlaveBlack_L",
        UpRight => "SlaveBlack_R",
        LeftHand => "SlaveHand_L",
        RightHand => "SlaveHand_R",
        _ => null,
    };
}
