// The salvo executable's entry point; everything else lives in AppRunner.
Salvo.App.WindowsConsole.AttachToStarter();
return Salvo.App.AppRunner.Run(args, Salvo.App.AppEnvironment.FromProcess());
