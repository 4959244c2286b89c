namespace Bulwark.Bench;

public static class Program
{
    public static int Main(string[] args) => args.Length > 0 && args[0] == "soldier" ? SoldierBench.Run(args) : 0;
}
