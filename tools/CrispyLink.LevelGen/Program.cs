using CrispyLink.LevelGen;
if (args.Length > 0 && args[0] == "explore") { Explore.Run(args[1..]); return 0; }
if (args.Length > 0 && args[0] == "explore2") { Explore2.Run(args[1..]); return 0; }
return 0;
