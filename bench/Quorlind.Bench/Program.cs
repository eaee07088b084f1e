using BenchmarkDotNet.Running;

namespace Quorlind.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "generator-stats")
        {
            // generator-stats [seeds] [min max]: the density band defaults to [0, 4].
            if (args.Length > 3)
                GeneratorStats.Print(int.Parse(args[1]), float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
            else
                GeneratorStats.Print(args.Length > 1 ? int.Parse(args[1]) : 1000);
            return;
        }
        if (args.Length > 0 && args[0] == "dictation-generation")
        {
            // dictation-generation [presses] [seed]: the Generate button's melodies per difficulty, as dictation material.
            DictationGenerationReport.Print(args.Length > 1 ? int.Parse(args[1]) : 1000, args.Length > 2 ? int.Parse(args[2]) : 42);
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            StartupTiming.Print(args.Length > 1 ? int.Parse(args[1]) : 5);
            return;
        }
        if (args.Length > 0 && args[0] == "desktop-loop")
        {
            int settleAt = Array.IndexOf(args, "--settle");
            Environment.ExitCode = DesktopLoopBench.Print(args.Length > 1 && !args[1].StartsWith("--") ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10,
                sound: args.Contains("--sound"),
                settle: settleAt > 0 && settleAt + 1 < args.Length ? double.Parse(args[settleAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 0);
            return;
        }
        if (args.Length > 0 && args[0] == "sound-tap")
        {
            Environment.ExitCode = SoundTapBench.Print(args.Length > 1 && args[1] != "--warm" ? int.Parse(args[1]) : 3, args.Contains("--warm"));
            return;
        }
        if (args.Length > 0 && args[0] == "sound-start")
        {
            Environment.ExitCode = SoundStartBench.Print(args.Length > 1 ? int.Parse(args[1]) : 20);
            return;
        }
        if (args.Length > 0 && args[0] == "player-cost")
        {
            PlayerCost.Print(args.Length > 1 ? int.Parse(args[1]) : 3);
            return;
        }
        if (args.Length > 0 && args[0] == "still-loop")
        {
            // still-loop [seconds]: the still main menu's frames back to back, for a profiler to attach to.
            StillFrameBench.Loop(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        if (args.Length > 0 && args[0] == "flood")
        {
            // flood [lines]: the log and the developer console under a flood, per line.
            FloodBench.Print(args.Length > 1 ? int.Parse(args[1]) : 20_000);
            return;
        }
        if (args.Length > 0 && args[0] == "library-folder")
        {
            // library-folder [melodies]: opening and scrolling a library folder of that many melody files.
            LibraryFolderBench.Print(args.Length > 1 ? int.Parse(args[1]) : 10_000);
            return;
        }
        if (args.Length > 0 && args[0] == "notice-flood")
        {
            // notice-flood [notices]: a flood of server notices handled in one frame, and the frames after it.
            NoticeFloodBench.Print(args.Length > 1 ? int.Parse(args[1]) : 10_000);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-slow-readers")
        {
            // class-server-slow-readers [clients]: clients that ask and never read; the server's memory then and after.
            Environment.ExitCode = SlowReaderBench.Print(args.Length > 1 ? int.Parse(args[1]) : 1000);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server")
        {
            // class-server [clients] [seconds] [hash rounds]: simulated students against the class server on loopback.
            Environment.ExitCode = ClassServerBench.Print(args.Length > 1 ? int.Parse(args[1]) : 1000,
                args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60,
                args.Length > 3 ? int.Parse(args[3]) : Quorlind.Server.Security.Secrets.Iterations);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-logins")
        {
            // class-server-logins [counts...]: that many logins at the same moment, 300 and 1,000 by default.
            Environment.ExitCode = ClassServerLoginBench.Logins(args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [300, 1000]);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-silent")
        {
            // class-server-silent [sockets...]: a real login while one address holds that many silent sockets.
            Environment.ExitCode = SilentSocketsBench.Print(args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [0, 2_000, 12_000]);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-silent64")
        {
            // class-server-silent64 [sockets...]: a real login while one IPv6 /64 holds that many silent sockets, each from its own address (root).
            Environment.ExitCode = SilentSocketsBench.Print(args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [1_500], sixtyFour: true);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-door")
        {
            // class-server-door [holders...]: classmates' logins while one client at their address holds more than the cap and reopens each.
            Environment.ExitCode = DoorBench.Door(args.Skip(1).Select(int.Parse).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-halfsent")
        {
            // class-server-halfsent [connections]: the server's memory while connections not logged in hold half-sent frames, and after.
            Environment.ExitCode = DoorBench.HalfSent(args.Length > 1 ? int.Parse(args[1]) : 300);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-not-reading")
        {
            // class-server-not-reading [connections] [seconds]: the machine's TCP memory while connections not logged in ask and never read.
            Environment.ExitCode = NotReadingBench.Print(args.Length > 1 ? int.Parse(args[1]) : 300,
                args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-uploads")
        {
            // class-server-uploads [accounts] [per second] [seconds]: the server's memory while logged-in accounts send 1 MiB uploads, and after.
            Environment.ExitCode = UploadsBench.Print(args.Length > 1 ? int.Parse(args[1]) : 60, args.Length > 2 ? int.Parse(args[2]) : 8,
                args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-account")
        {
            // class-server-account [logins]: one student's logins, each connection kept, on a server of about 1,000 connections.
            Environment.ExitCode = OneAccountBench.Print(args.Length > 1 ? int.Parse(args[1]) : 1_100);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-guessing")
        {
            // class-server-guessing [seconds] [connections...]: how fast one address guesses passwords and codes.
            Environment.ExitCode = ClassServerLoginBench.Guessing(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60,
                args.Length > 2 ? args.Skip(2).Select(int.Parse).ToArray() : [1, 100]);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-school")
        {
            // class-server-school [seconds] [fresh...]: the teacher's and a classmate's logins while one student floods from the school's address.
            Environment.ExitCode = SchoolFloodBench.Print(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30,
                args.Length > 2 ? args.Skip(2).Select(int.Parse).ToArray() : [0, 100]);
            return;
        }
        if (args.Length > 0 && args[0] == "class-server-closing")
        {
            // class-server-closing [connections]: what connections that close right after their login frame cost the server.
            Environment.ExitCode = SchoolFloodBench.Closing(args.Length > 1 ? int.Parse(args[1]) : 1000);
            return;
        }
        if (args.Length > 0 && args[0] == "throttle-memory")
        {
            // throttle-memory [counts...]: the throttle's counts, memory and a failure's cost with that many addresses failing.
            SchoolFloodBench.Memory(args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [10_000, 100_000, 1_000_000]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
