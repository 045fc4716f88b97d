-- Which copy of the scripts is running, as the start and update pages show it. The content update ships its
-- own copy of this module, so the pages tell packaged and downloaded scripts apart.
return {
    source = "packaged",
    text = "Scripts: packaged with the build",
    color = { 0.75, 0.78, 0.84 },
}
