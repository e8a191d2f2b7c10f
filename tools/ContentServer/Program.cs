using ContentServer;

return await ContentServerCommand.RunAsync(args, Console.Out, Console.Error);
