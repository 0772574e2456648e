// Passes the arguments to ServicesHost and returns its exit code.
return await Busline.Services.ServicesHost.RunAsync(args);
