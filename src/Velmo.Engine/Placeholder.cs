namespace Velmo.Engine; internal static class Placeholder { }
