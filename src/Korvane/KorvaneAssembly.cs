namespace Korvane; internal static class KorvaneAssembly { }
