// The `orvane` command: subcommands are added as the tools land.
Console.Error.WriteLine("usage: orvane <command> (no commands yet)");
return 1;
