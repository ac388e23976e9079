namespace Brinzo.Engine; public static class EnginePlaceholder {}
