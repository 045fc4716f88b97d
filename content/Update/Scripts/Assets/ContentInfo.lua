-- Which copy of the scripts is running, as the start and update pages show it: this copy arrives with the
-- content update.
return {
    source = "downloaded",
    text = "Scripts: downloaded update · 已更新",
    color = { 0.35, 0.9, 0.45 },
}
