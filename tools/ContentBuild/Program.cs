namespace Careloom.ContentBuild;

/// <summary>Builds the lesson content into the folder the program and the content server read.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? content = null, output = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"content build: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: Careloom.ContentBuild --content DIR --out DIR");
                    return 2;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine("usage: Careloom.ContentBuild --content DIR --out DIR");
            return 2;
        }
        try
        {
            new ContentBuilder(Path.GetFullPath(content), Path.GetFullPath(output), Console.Out).Build();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or FormatException)
        {
            Console.Error.WriteLine($"content build failed: {e.Message}");
            return 1;
        }
    }
}
