/*
 * Passes the arguments and console writers to StandaloneService, whose result becomes the exit
 * code.
 */
using Moravel.Server.Hosting;

return await StandaloneService.RunAsync(args, Console.Out, Console.Error);
