namespace Pelorin.ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Usage: Pelorin.ContentTool <command> [options]");
        return args.Length == 0 ? 2 : 2;
    }
}
