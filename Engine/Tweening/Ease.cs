namespace Orvex.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>Goes to the end and back as many times as the flash count; ends on the end value for an odd count, on the start for an even one.</summary>
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
}

/// <summary>How a looping tween starts each repetition.</summary>
public enum LoopType
{
    /// <summary>Every repetition starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Repetitions alternate forwards and backwards.</summary>
    Yoyo = 1,

    /// <summary>Every repetition starts where the previous one ended and adds the same change.</summary>
    Incremental = 2,
}
