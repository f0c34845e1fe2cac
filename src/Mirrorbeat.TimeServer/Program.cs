using Mirrorbeat.TimeServer;

// dotnet run --project src/Mirrorbeat.TimeServer [-- --urls http://HOST:PORT]
var app = TimeServerApp.Build(args, TimeProvider.System);
app.Run();
