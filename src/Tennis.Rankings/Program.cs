using Tennis.Rankings;

// The sockets' completions run on their event threads too (see UseSockets in RankingsServer.Build); an operator's own choice wins.
if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") is null)
    Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
return await RankingsServer.RunAsync(args);
