-- Which copy of the scripts is running, as the boot screen shows it: this copy arrives with the content update.
return {
    source = "downloaded",
    text = "Scripts: downloaded update · 已更新",
    color = { 0.35, 0.9, 0.45 },
}
