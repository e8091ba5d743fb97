// Passes the arguments and console streams to PublishCommand and returns its exit code.
return Publish.PublishCommand.Run(args, Console.Out, Console.Error);
