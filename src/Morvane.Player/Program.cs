Console.Error.WriteLine("Morvane player: not built yet");
return 2;
