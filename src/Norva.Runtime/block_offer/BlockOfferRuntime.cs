namespace BlockGame;

/// <summary>Where the offer code takes its random generators and its clock from, and a reset of
/// every shared static of the block-offer classes. Kept apart from those classes so that the
/// scripting export of their members does not pick these hooks up.</summary>
public static class BlockOfferRuntime
{
    private static Func<Random> s_NewRandom = DefaultRandom;
    private static Func<long> s_NowTicks = DefaultNowTicks;

    /// <summary>Makes the generator of one call. Each call that draws asks for a new one, as the
    /// default (a platform-seeded generator) expects; a test may hand back one seeded generator
    /// every time, or a scripted one.</summary>
    public static Func<Random> NewRandom
    {
        get => s_NewRandom;
        set => s_NewRandom = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clock: local date and time in ticks of 100 ns since the start of year 1.</summary>
    public static Func<long> NowTicks
    {
        get => s_NowTicks;
        set => s_NowTicks = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts every shared static of the block-offer classes back to its first value and the
    /// generator and clock back to the platform's.</summary>
    public static void Reset()
    {
        s_NewRandom = DefaultRandom;
        s_NowTicks = DefaultNowTicks;
        CsvReaderHelp.ResetStatics();
        OfferNewBlockHelperA.ResetStatics();
        OfferNewBlockHelper581.ResetStatics();
        OfferNewBlockHelperC.ResetStatics();
    }

    private static Random DefaultRandom() => new();

    private static long DefaultNowTicks() => DateTime.Now.Ticks;
}
