using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The slot machine's data records: plain classes, constructed empty, filled by the scene builder
// (scene data) or by the machine at run time.

public sealed class IconInfo
{
    public enum IconType { Normal = 0, Bonus = 1, Scatter = 2, Wild = 3 }

    /// <summary>Draw weight: a drawn symbol is accepted with probability 1 / (value + 1).</summary>
    public enum Frequency { MostCommon = 0, Common = 1, LessCommon = 2, Rare = 3 }

    public string Name = "";
    public Sprite? Sprite;
    public Sprite[] SpriteAnimation = Array.Empty<Sprite>();
    /// <summary>Seconds each animation frame stays on screen.</summary>
    public float AnimatedFramesPerSecond;
    public IconType Kind;
    public Frequency DrawFrequency;
    public float XTwo;
    public float XThree;
    public float XFour;
    public float XFive;
}

public sealed class ReelInfo
{
    public GameObject? Reel;
    /// <summary>The strip, bottom to top.</summary>
    public SlotInfo[] SlotOrder = Array.Empty<SlotInfo>();
    public bool Spinning;
    public float TargetPosition;
}

public sealed class SlotInfo
{
    public int ID;
    public GameObject? Sprite;
    public Vector2 Size;
    public bool CanAnimate;
    public bool Animating;
    public bool Collided;
}

public sealed class LinesInfo
{
    public Texture2D? LineBlock;
    public Vector2 LineBoxSize;
    public float LineNumberSize;
    public Material? LineShader;
    public float LineWidth;
    public LineInfo[] Lines = Array.Empty<LineInfo>();
}

public sealed class LineInfo
{
    public LineNumbersInfo LineNumbers = new();
    public Vector3 LineBoxPosition;
    public GameObject? LineParent;
    public Color ThisColor;
    public float WinningValue;
    public bool Winner;
    public Vector3[] AnchorPositions = Array.Empty<Vector3>();
    /// <summary>Face index of the line's slot on each reel.</summary>
    public int[] SlotIndices = Array.Empty<int>();
    public int WinningIconID;
    /// <summary>Rows of the last paying run, in counting order.</summary>
    public int[] WinningIconIDs = Array.Empty<int>();
}

public sealed class LineNumbersInfo
{
#pragma warning disable CS8981 // the row enumeration keeps its established lower-case name
    public enum Row { Top = 0, Middle = 1, Bottom = 2 }
#pragma warning restore CS8981

    public Row FirstReel;
    public Row SecondReel;
    public Row ThirdReel;
    public Row FourthReel;
    public Row FifthReel;

    public Row this[int reel] => reel switch
    {
        0 => FirstReel,
        1 => SecondReel,
        2 => ThirdReel,
        3 => FourthReel,
        4 => FifthReel,
        _ => throw new ArgumentOutOfRangeException(nameof(reel)),
    };
}

public sealed class PayoutInfo
{
    /// <summary>Length of the run counted from the paying side.</summary>
    public int Amount;
    public int ID;
}

public enum PayoutOrder { FromLeft = 0, FromRight = 1 }

public sealed class ButtonInfo
{
    /// <summary>Kind names double as the names of the machine's operations.</summary>
    public enum FunctionType
    {
        Spin = 0, DecreaseLines = 1, IncreaseLines = 2, DecreaseBet = 3, IncreaseBet = 4, PayTable = 5,
        MaxBet = 6, Settings = 7, LeaderBoard = 8, Boost = 9, Double = 10, Lobby = 11, CollectBonus = 12,
    }

    public GameObject? Sprite;
    public Sprite? ButtonUp;
    public Sprite? ButtonDown;
    public FunctionType Function;
}

public sealed class DisplayInfo
{
    public enum FunctionType { LineCount = 0, BetAmount = 1, TotalBet = 2, TotalWin = 3 }

    public TextMesh? TextObject;
    public FunctionType Function;
}

public sealed class BonusInfo
{
    public GameObject? BonusText;
    public GameObject? BonusBackground;
    public GameObject? BonusInfoParent;
    public TextMesh? BonusAmountText;
    public Camera? BonusCamera;
    public BonusItemInfo[] Items = Array.Empty<BonusItemInfo>();
    /// <summary>Chest values in units of the bet per line.</summary>
    public float[] WinningAmounts = Array.Empty<float>();
    public SpriteRenderer[] FadeObjects = Array.Empty<SpriteRenderer>();
}

public sealed class BonusItemInfo
{
    public GameObject? Object;
    public float ValueOpacity;
}

/// <summary>Sits on each chest: its coins for the running bonus and whether its label shows.</summary>
public sealed class BonusObjectValue : Script
{
    public float Value;
    public bool DisplayValue;
}
