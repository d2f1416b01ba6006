/*
 * Runs PublisherCli on the console; its result becomes the exit code.
 */
using Zavo.Publisher;

return PublisherCli.Run(args, Console.Out, Console.Error, terminal: !Console.IsOutputRedirected);
