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
    public Sprite? sprite;
    public Sprite[] spriteAnimation = Array.Empty<Sprite>();
    /// <summary>Seconds each animation frame stays on screen.</summary>
    public float animatedFramesPerSecond;
    public IconType iconType;
    public Frequency frequency;
    public float xTwo;
    public float xThree;
    public float xFour;
    public float xFive;
}

public sealed class ReelInfo
{
    public GameObject? reel;
    /// <summary>The strip, bottom to top.</summary>
    public SlotInfo[] slotOrder = Array.Empty<SlotInfo>();
    public bool spinning;
    public float targetPosition;
}

public sealed class SlotInfo
{
    public int ID;
    public GameObject? sprite;
    public Vector2 size;
    public bool canAnimate;
    public bool animating;
    public bool collided;
}

public sealed class LinesInfo
{
    public Texture2D? lineBlock;
    public Vector2 lineBoxSize;
    public float lineNumberSize;
    public Material? lineShader;
    public float lineWidth;
    public LineInfo[] lineInfo = Array.Empty<LineInfo>();
}

public sealed class LineInfo
{
    public LineNumbersInfo LineNumbers = new();
    public Vector3 lineBoxPosition;
    public GameObject? lineParent;
    public Color thisColor;
    public float winningValue;
    public bool winner;
    public Vector3[] anchorPositions = Array.Empty<Vector3>();
    /// <summary>Face index of the line's slot on each reel.</summary>
    public int[] lineNumbers = Array.Empty<int>();
    public int winningIconID;
    /// <summary>Rows of the last paying run, in counting order.</summary>
    public int[] winningIconIDs = Array.Empty<int>();
}

public sealed class LineNumbersInfo
{
#pragma warning disable CS8981 // the row enumeration keeps its established lower-case name
    public enum slot { Top = 0, Middle = 1, Bottom = 2 }
#pragma warning restore CS8981

    public slot firstReel;
    public slot secondReel;
    public slot thirdReel;
    public slot forthReel;
    public slot fifthReel;

    public slot this[int reel] => reel switch
    {
        0 => firstReel,
        1 => secondReel,
        2 => thirdReel,
        3 => forthReel,
        4 => fifthReel,
        _ => throw new ArgumentOutOfRangeException(nameof(reel)),
    };
}

public sealed class PayoutInfo
{
    /// <summary>Length of the run counted from the paying side.</summary>
    public int amount;
    public int ID;
}

public enum PayoutOrder { fromLeft = 0, fromRight = 1 }

public sealed class ButtonInfo
{
    /// <summary>Kind names double as the names of the machine's operations.</summary>
    public enum FunctionType
    {
        Spin = 0, DecreaseLines = 1, IncreaseLines = 2, DecreaseBet = 3, IncreaseBet = 4, PayTable = 5,
        MaxBet = 6, Settings = 7, LeaderBoard = 8, Boost = 9, Double = 10, Lobby = 11, CollectBonus = 12,
    }

    public GameObject? sprite;
    public Sprite? buttonUp;
    public Sprite? buttonDown;
    public FunctionType functionType;
}

public sealed class DisplayInfo
{
    public enum FunctionType { LineCount = 0, BetAmount = 1, TotalBet = 2, TotalWin = 3 }

    public TextMesh? textObject;
    public FunctionType functionType;
}

public sealed class BonusInfo
{
    public GameObject? bonusText;
    public GameObject? bonusBackground;
    public GameObject? bonusInfoParent;
    public TextMesh? bonusAmountText;
    public Camera? bonusCamera;
    public BonusItemInfo[] bonusItemInfo = Array.Empty<BonusItemInfo>();
    /// <summary>Chest values in units of the bet per line.</summary>
    public float[] winningAmounts = Array.Empty<float>();
    public SpriteRenderer[] fadeObjects = Array.Empty<SpriteRenderer>();
}

public sealed class BonusItemInfo
{
    public GameObject? @object;
    public float valueOpacity;
}

/// <summary>Sits on each chest: its coins for the running bonus and whether its label shows.</summary>
public sealed class BonusObjectValue : Script
{
    public float Value;
    public bool displayValue;
}
