var app = WebApplication.CreateBuilder(args).Build();
app.MapGet("/", () => "Quorvex rank server");
app.Run();
