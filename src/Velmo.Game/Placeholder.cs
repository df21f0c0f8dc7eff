namespace Velmo; internal static class Placeholder { }
