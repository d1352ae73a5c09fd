namespace Ostrel.Shop.Demo;

/// <summary>The example host's shop layouts.</summary>
public enum AbTests
{
    Variant2Pages = 0,
    TEST = 1,
    Variant1Page = 2,
    Variant1PageSpecials = 3,
}
