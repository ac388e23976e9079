namespace Brinzo; public static class GamePlaceholder {}
