namespace Tennis.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The desktop window is being built; run the tests with ./test.sh");
        return 1;
    }
}
