namespace Careloom.ContentBuild;

/// <summary>Builds the lesson content into the folder the program and the content server read.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine($"content build: nothing to build yet ({args.Length} arguments)");
        return 0;
    }
}
