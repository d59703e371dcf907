Console.Error.WriteLine("morvane-pack: not built yet");
return 2;
