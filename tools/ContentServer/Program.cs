Console.Error.WriteLine("content server: not built yet");
return 2;
