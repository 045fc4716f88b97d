-- Which copy of the scripts is running, as the boot screen shows it. The content update ships its own copy of
-- this module, so the screen tells packaged and downloaded scripts apart.
return {
    source = "packaged",
    text = "Scripts: packaged with the build",
    color = { 0.75, 0.78, 0.84 },
}
