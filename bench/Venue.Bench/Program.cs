namespace Venue.Bench; public static class Program { public static void Main() { } }
